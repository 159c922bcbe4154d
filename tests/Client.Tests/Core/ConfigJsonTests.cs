/*
 * Feeds the same JSON text to PlintharConfig.Parse or ServiceConfig.Parse and to System.Text.Json
 * working by reflection, and requires the same outcome. The rows carry no expected values, because
 * the reflection-based reader supplies them. Same runs both readers, turns each result or
 * exception into text and compares the texts.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Plinthar.Core;
using Plinthar.Service.Config;

namespace Client.Tests.Core;

/// <summary>The configuration readers made at build time read every input as the reflection-based reader does.</summary>
public class ConfigJsonTests
{
    /// <summary>
    /// These options define the reference behaviour, so changing one changes what
    /// PlintharConfig.Parse is held to. Public fields are skipped unless IncludeFields is set, and
    /// the enum converter accepts names as well as numbers.
    /// </summary>
    private static readonly JsonSerializerOptions Reflected = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// There is no enum converter here, so the reference for the service configuration does not
    /// accept enum names.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectedService = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Fields must be included here too, or two results that differ only in a field would give the
    /// same text and pass as equal.
    /// </summary>
    private static readonly JsonSerializerOptions Dump = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    /// <summary>
    /// Failing inputs belong here as much as readable ones: for an unknown enum name, a number in a
    /// text member, or broken JSON, both readers must fail alike.
    /// </summary>
    public static TheoryData<string, string> Configs => new()
    {
        { "the shipped asset", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "PlintharConfig.json")) },
        { "an enum by number", "{\"version\": 0}" },
        { "an enum in lower case", "{\"version\": \"release\"}" },
        { "an unknown enum name", "{\"version\": \"NIGHTLY\"}" },
        { "comments, trailing commas and unknown members", "{ // c\n \"UPDATE_URL\": \"u\", \"nope\": [1, {}], /* d */ \"API_Server_Timeout_Beta\": 9, }" },
        { "secrets in the asset are ignored", "{\"API_Server_Secret_Beta\": \"leak\", \"EncryptKey\": \"k\", \"AndroidKeyStorePass\": \"p\"}" },
        { "the active secret's property", "{\"APIServerSecret\": \"via-property\"}" },
        { "a number where text belongs", "{\"UPDATE_URL\": 5}" },
        { "a member name in another case", "{\"update_url\": \"x\"}" },
        { "null", "null" },
        { "not JSON", "{ nope" },
    };

    [Theory, MemberData(nameof(Configs))]
    public void The_framework_configuration_reads_as_before(string what, string json)
    {
        Assert.True(Same(() => PlintharConfig.Parse(Encoding.UTF8.GetBytes(json)), () => ParseReflected(json)), what);
    }

    public static TheoryData<string, string> ServiceConfigs => new()
    {
        { "the shipped sources", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "ServiceSources", "ServiceConfig.json")) },
        { "sections switched off and unknown members", "{\"Adjust\": {\"isUse\": false, \"name\": \"Adjust\", \"what\": 1}, \"Max\": null,}" },
        { "a wrong kind of value", "{\"TA\": []}" },
    };

    [Theory, MemberData(nameof(ServiceConfigs))]
    public void The_service_configuration_reads_as_before(string what, string json)
    {
        // The reference is not wrapped, so where it throws, ServiceConfig.Parse must surface the
        // same exception type and message.
        Assert.True(Same(() => ServiceConfig.Parse(json), () => JsonSerializer.Deserialize<ServiceConfig>(json, ReflectedService)), what);
    }

    /// <summary>What the framework's reader did with the reflection-based one.</summary>
    private static PlintharConfig ParseReflected(string json)
    {
        try
        {
            // The JSON text null deserializes to a null reference without an exception, so that
            // case has to be turned into an error by hand.
            return JsonSerializer.Deserialize<PlintharConfig>(json, Reflected) ?? throw new PlintharConfigException($"\"{PlintharConfig.ResPath}\" is empty.");
        }
        catch (JsonException ex)
        {
            // The serializer's message is embedded, and Same compares whole messages, so Parse
            // must also agree on the detail of the failure.
            throw new PlintharConfigException($"\"{PlintharConfig.ResPath}\" is not a valid configuration: {ex.Message}", ex);
        }
    }

    /// <summary>Both readers give equal values, or both fail with the same error.</summary>
    private static bool Same<T>(Func<T?> made, Func<T?> reflected)
    {
        (string? value, string? failure) Run(Func<T?> read)
        {
            try
            {
                var v = read();
                // A null result is serialized to the text "null", so a successful read always has
                // a non-null value.
                return (JsonSerializer.Serialize(v, Dump), null);
            }
            catch (Exception ex)
            {
                return (null, ex.GetType().Name + ": " + ex.Message);
            }
        }
        var a = Run(made);
        var b = Run(reflected);
        // Exactly one half of each pair is set, so a success never equals a failure.
        return a == b;
    }
}
