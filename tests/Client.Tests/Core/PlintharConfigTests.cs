/*
 * Checks how a configuration picks its active backend, what its defaults are, which secrets the
 * start-up check rejects, and how the asset and the secrets file are read. Most tests build a
 * PlintharConfig directly or parse a short text. The test of the shipped asset runs inside a
 * HeadlessGame and goes through the static Install and Instance.
 */
using System.Text;
using Plinthar.Core;

namespace Client.Tests.Core;

public class PlintharConfigTests
{
    [Theory]
    [InlineData(PlintharConfig.VersionStatus.RELEASE, "release", 20)]
    [InlineData(PlintharConfig.VersionStatus.DEBUG, "beta", 30)]
    [InlineData((PlintharConfig.VersionStatus)7, "beta", 30)]   // any value but RELEASE selects beta
    public void The_version_selects_the_active_backend(PlintharConfig.VersionStatus version, string url, int timeout)
    {
        // Both sets are filled with different values, so the result shows which one was read. For
        // example, version 7 is no named value and must give "beta" and 30.
        var config = new PlintharConfig
        {
            version = version,
            API_Server_URL_Release = "release",
            API_Server_URL_Beta = "beta",
            API_Server_Timeout_Release = 20,
            API_Server_Timeout_Beta = 30,
        };
        Assert.Equal(url, config.APIServerURL);
        Assert.Equal(timeout, config.APIServerTimeout);
    }

    [Fact]
    public void Writing_the_secret_changes_the_active_set_only()
    {
        // The version is left at its default, DEBUG, so the beta secret is the active one and the
        // release secret must keep "r".
        var config = new PlintharConfig { API_Server_Secret_Release = "r", API_Server_Secret_Beta = "b" };
        config.APIServerSecret = "new";
        Assert.Equal(("r", "new"), (config.API_Server_Secret_Release, config.API_Server_Secret_Beta));
    }

    [Fact]
    public void A_fresh_configuration_has_the_documented_defaults()
    {
        var c = new PlintharConfig();
        Assert.Equal(PlintharConfig.VersionStatus.DEBUG, c.version);
        Assert.Equal((15, 15), (c.API_Server_Timeout_Release, c.API_Server_Timeout_Beta));
        Assert.Equal((true, true, false, false), (c.kUserPermissionLoginToken, c.kUserPermissionBasicInfo, c.kUserPermissionPublish, c.kUserPermissionFriendList));
        // Assert.Empty also fails on null, so these texts must start as empty strings.
        Assert.All(new[] { c.UPDATE_URL, c.EMAIL_URL, c.PrivacyPolicyURL, c.TermofUseURL, c.AndroidKeyStorePath, c.AndroidKeyStorePass }, Assert.Empty);
    }

    /// <summary>
    /// The key is measured in encoded bytes, and 16 and 24 are accepted here. The letter é takes
    /// two bytes, so "0123456789abcdeé" has 16 characters but 17 bytes and is refused. A null key
    /// counts as 0 bytes.
    /// </summary>
    public static TheoryData<string?, string?, string?> Problems => new()
    {
        // active secret, key, what the message names (null: usable)
        { "G1JhNXMyW", "0123456789abcdef", null },
        { "G1JhNXMyW", "0123456789abcdef01234567", null },
        { "", "0123456789abcdef", "API_Server_Secret_Beta" },
        { null, "0123456789abcdef", "API_Server_Secret_Beta" },
        { "sécret", "0123456789abcdef", "ASCII" },
        { "G1JhNXMyW", "0123456789abcde", "EncryptKey has 15 bytes" },
        { "G1JhNXMyW", "0123456789abcdé", null },                        // 15 characters, 16 bytes: bytes count
        { "G1JhNXMyW", "0123456789abcdeé", "EncryptKey has 17 bytes" },
        { "G1JhNXMyW", null, "EncryptKey has 0 bytes" },
    };

    [Theory, MemberData(nameof(Problems))]
    public void The_start_up_check_names_what_is_unusable(string? secret, string? key, string? problem)
    {
        // The default version makes the beta secret the one under test, which is why the messages
        // name API_Server_Secret_Beta; the release secret is filled in throughout.
        var config = new PlintharConfig { API_Server_Secret_Beta = secret, EncryptKey = key, API_Server_Secret_Release = "unused" };
        string? found = PlintharConfig.Problem(config);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }

    [Fact]
    public void The_shipped_asset_loads_with_the_secrets_of_the_settings_file_and_ignores_secrets_in_itself()
    {
        using var game = new HeadlessGame(withGameMain: false);
        // Nothing is left installed, so the Instance read next has to come from the shipped asset.
        PlintharConfig.Install(null);
        var config = PlintharConfig.Instance;
        // The settings file is read separately to get the expected secret, so no secret value is
        // written in the test.
        var dev = PlintharSecrets.LoadFile(Path.Combine(AppContext.BaseDirectory, "Settings", "secrets.dev.json"));
        Assert.Equal(PlintharConfig.VersionStatus.DEBUG, config.version);
        Assert.Equal(dev.API_Server_Secret_Beta, config.APIServerSecret);
        Assert.Equal(15, config.APIServerTimeout);
        PlintharConfig.CheckAtStartup();

        // Version 0 arriving as RELEASE proves that the text was read, while the two secrets in it
        // are dropped: EncryptKey stays null and the key store password stays empty.
        var parsed = PlintharConfig.Parse(Encoding.UTF8.GetBytes("""{ "version": 0, "EncryptKey": "in the asset", "AndroidKeyStorePass": "pw" }"""));
        Assert.Equal(PlintharConfig.VersionStatus.RELEASE, parsed.version);
        Assert.Null(parsed.EncryptKey);
        Assert.Empty(parsed.AndroidKeyStorePass);
    }

    [Fact]
    public void A_broken_asset_or_secrets_file_gives_a_clear_error()
    {
        var ex = Assert.Throws<PlintharConfigException>(() => PlintharConfig.Parse(Encoding.UTF8.GetBytes("{ not json")));
        Assert.Contains("Config/PlintharConfig", ex.Message);

        // The random part of the name keeps test runs at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), "plinthar-secrets-" + Guid.NewGuid().ToString("N") + ".json");
        // This is valid JSON but an array where an object is needed, so the failure comes from its
        // shape and not its syntax.
        File.WriteAllText(path, "[1, 2]");
        try
        {
            var bad = Assert.Throws<PlintharConfigException>(() => PlintharSecrets.LoadFile(path));
            Assert.Contains(path, bad.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
