using System.Globalization;

namespace Sdk.Journal;

/// <summary>
/// One call or answer being written to the journal: arguments are added as plain text, secrets or JSON, each made
/// safe as it is added; <see cref="Record"/> writes the line and raises the stand-in's scripted failure, if any.
/// </summary>
public sealed class SdkCall
{
    private readonly SdkStandIn _standIn;
    private readonly SdkEntryKind _kind;
    private readonly string _name;
    private readonly List<SdkArg> _args = new(4);

    internal SdkCall(SdkStandIn standIn, SdkEntryKind kind, string name)
    {
        _standIn = standIn;
        _kind = kind;
        _name = name;
    }

    /// <summary>A text; under a name that speaks of a receipt, token, secret or signature it is cut as a secret.</summary>
    public SdkCall Arg(string name, string? value)
    {
        _args.Add(new SdkArg(name, SdkRedaction.IsSensitiveName(name) ? SdkRedaction.Secret(value) : SdkRedaction.Text(value), false));
        return this;
    }

    /// <summary>A free text such as a log line or an error message, cut at <paramref name="limit"/> characters.</summary>
    public SdkCall Text(string name, string? value, int limit)
    {
        string text = value is null ? "(none)" : value.Length <= limit ? value : value[..limit] + "…";
        _args.Add(new SdkArg(name, text, false));
        return this;
    }

    public SdkCall Arg(string name, bool value)
    {
        _args.Add(new SdkArg(name, value ? "true" : "false", true));
        return this;
    }

    public SdkCall Arg(string name, long value)
    {
        _args.Add(new SdkArg(name, value.ToString(CultureInfo.InvariantCulture), true));
        return this;
    }

    public SdkCall Arg(string name, ulong value)
    {
        _args.Add(new SdkArg(name, value.ToString(CultureInfo.InvariantCulture), true));
        return this;
    }

    public SdkCall Arg(string name, double value)
    {
        // non-finite numbers are not JSON: they are shown as text
        bool finite = double.IsFinite(value);
        _args.Add(new SdkArg(name, value.ToString("R", CultureInfo.InvariantCulture), finite));
        return this;
    }

    public SdkCall Arg(string name, decimal value)
    {
        _args.Add(new SdkArg(name, value.ToString(CultureInfo.InvariantCulture), true));
        return this;
    }

    /// <summary>A key, token, receipt or other secret: only its first characters and its length are written.</summary>
    public SdkCall Secret(string name, string? value)
    {
        _args.Add(new SdkArg(name, SdkRedaction.Secret(value), false));
        return this;
    }

    /// <summary>A JSON payload, with its sensitive members cut.</summary>
    public SdkCall Json(string name, string? json)
    {
        string? safe = SdkRedaction.Json(json, out bool isJson);
        _args.Add(new SdkArg(name, safe ?? "(none)", isJson));
        return this;
    }

    /// <summary>A map of parameters, as a JSON object with its sensitive members cut.</summary>
    public SdkCall Map<TValue>(string name, IEnumerable<KeyValuePair<string, TValue>>? map)
    {
        if (map is null)
        {
            _args.Add(new SdkArg(name, "null", true));
        }
        else
        {
            _args.Add(new SdkArg(name, SdkRedaction.Map(map), true));
        }
        return this;
    }

    /// <summary>Parameters that may repeat a name, as a JSON array of one-member objects with sensitive members cut.</summary>
    public SdkCall Pairs<TValue>(string name, IEnumerable<KeyValuePair<string, TValue>> pairs)
    {
        _args.Add(new SdkArg(name, SdkRedaction.Pairs(pairs), true));
        return this;
    }

    /// <summary>Writes the line; then, when the stand-in was told to fail this operation, throws its failure.</summary>
    public void Record() => _standIn.Commit(_kind, _name, _args);
}
