/*
 * Checks which addresses the script facade hands to the system for mail and the app store. The
 * constructor replaces the runtime's UrlLauncher with one that records the address and reports
 * success, so nothing really opens.
 */
using LuaHost;
using Plinthar.Core;

namespace Client.Tests.Facade;

public class EngineHelperMailTests : IDisposable
{
    private readonly HeadlessGame _game = new(withGameMain: false);
    private readonly LuaEnv _env = new();
    private readonly List<string> _opened = [];

    public EngineHelperMailTests()
    {
        _game.Runtime.App.UrlLauncher = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    public void Dispose()
    {
        _env.Dispose();
        _game.Dispose();
        // The installed configuration is static and would otherwise stay in place for later tests.
        PlintharConfig.Install(null);
    }

    [Fact]
    public void A_mail_opens_with_its_subject_and_body_escaped()
    {
        PlintharConfig.Install(new PlintharConfig { EMAIL_URL = "help@example.com" });

        _env.DoString("EngineHelper.OpenEmail('Hi & bye?', 'a=b\\nc&subject=x')");

        // Escaping keeps the body's "&subject=x" from becoming a second mail field: & turns into
        // %26, = into %3D and the line break into %0A.
        Assert.Equal(["mailto:help@example.com?subject=Hi%20%26%20bye%3F&body=a%3Db%0Ac%26subject%3Dx"], _opened);
    }

    [Theory]
    [InlineData("EngineHelper.OpenEmail('t', 'b')")]
    [InlineData("EngineHelper.OpenAppStore()")]
    public void Nothing_opens_without_a_configured_address(string chunk)
    {
        PlintharConfig.Install(new PlintharConfig());

        _env.DoString(chunk);

        Assert.Empty(_opened);
    }
}
