/*
 * Checks where the API secret is looked up, which channel's secret is read, and that an unusable
 * one is refused. The lookup depends on environment variables, which belong to the whole process,
 * so their values are saved when the test object is made and put back in Dispose. Files are
 * written to a temporary folder of each test's own. The last test starts a real backend on such a
 * file and signs in with the secret from it.
 */
using Backend.Hosting;
using Backend.Settings;

namespace Backend.Tests.Settings;

public class SecretsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plinthar-secrets-").FullName;
    /// <summary>
    /// Field initialisers run before the test body, so this is the value from before any change;
    /// null means the variable was not set.
    /// </summary>
    private readonly string? _savedPath = Environment.GetEnvironmentVariable(SecretsFile.PathVariable);
    private readonly string? _savedConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    [Fact]
    public void Lookup_prefers_the_variable_then_the_user_file_then_the_development_file()
    {
        // The test starts with the lowest source and adds the stronger ones in turn, so both
        // higher ones must be out of the way first.
        Environment.SetEnvironmentVariable(SecretsFile.PathVariable, null);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
        string development = Path.Combine(AppContext.BaseDirectory, SecretsFile.DevelopmentFile);
        Assert.Equal(development, SecretsFile.Locate());
        Assert.NotEmpty(SecretsFile.ReadApiSecret(development, BackendChannel.Beta));

        string user = Path.Combine(_dir, "plinthar", "secrets.json");
        Directory.CreateDirectory(Path.GetDirectoryName(user)!);
        // Locate goes by the file being there, so an empty object is enough.
        File.WriteAllText(user, "{}");
        Assert.Equal(user, SecretsFile.Locate());

        // This file is never created: a path named by the variable is returned without being
        // looked for.
        string named = Path.Combine(_dir, "named.json");
        Environment.SetEnvironmentVariable(SecretsFile.PathVariable, named);
        Assert.Equal(named, SecretsFile.Locate());
    }

    [Fact]
    public void The_channel_picks_the_secret_and_unusable_secrets_stop_the_start()
    {
        string file = Write("""{"API_Server_Secret_Release":"Rel1","API_Server_Secret_Beta":"Bet2","EncryptKey":"k"}""");
        Assert.Equal("Rel1", SecretsFile.ReadApiSecret(file, BackendChannel.Release));
        Assert.Equal("Bet2", SecretsFile.ReadApiSecret(file, BackendChannel.Beta));

        // The cases are an empty secret, one holding the semicolon that separates header fields,
        // text that is not JSON, and a missing file. All end in the same exception type.
        Assert.Throws<InvalidOperationException>(() => SecretsFile.ReadApiSecret(Write("""{"API_Server_Secret_Beta":""}"""), BackendChannel.Beta));
        Assert.Throws<InvalidOperationException>(() => SecretsFile.ReadApiSecret(Write("""{"API_Server_Secret_Beta":"a;b"}"""), BackendChannel.Beta));
        Assert.Throws<InvalidOperationException>(() => SecretsFile.ReadApiSecret(Write("not json"), BackendChannel.Beta));
        Assert.Throws<InvalidOperationException>(() => SecretsFile.ReadApiSecret(Path.Combine(_dir, "missing.json"), BackendChannel.Beta));
        // Thrown by the constructor itself, so a backend with an empty secret never gets as far as
        // StartAsync.
        Assert.Throws<InvalidOperationException>(() => new LocalBackend(new LocalBackendOptions { ApiSecret = "" }));
    }

    [Fact]
    public async Task Backend_speaks_the_secret_of_its_settings_file()
    {
        string file = Write("""{"API_Server_Secret_Release":"Rel1","API_Server_Secret_Beta":"Bet2"}""");
        await using var backend = new LocalBackend(new LocalBackendOptions { SecretsFilePath = file, Channel = BackendChannel.Release });
        string url = await backend.StartAsync();
        Assert.StartsWith("http://127.0.0.1:", url);

        // The client uses the Release secret, so code 0 shows that the backend read that entry and
        // not the Beta one.
        using var client = new Wire.WireClient(url, "Rel1", "dev-a");
        Assert.Equal(0, (await client.SignInAsync()).Code);
    }

    public void Dispose()
    {
        // A saved null removes the variable again.
        Environment.SetEnvironmentVariable(SecretsFile.PathVariable, _savedPath);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _savedConfig);
        Directory.Delete(_dir, recursive: true);
    }

    private string Write(string json)
    {
        // A fresh name for each call lets one test write several files without overwriting any.
        string path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }
}
