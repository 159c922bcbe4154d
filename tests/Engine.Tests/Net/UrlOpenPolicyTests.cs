using Engine.Net;

namespace Engine.Tests.Net;

public class UrlOpenPolicyTests
{
    public static TheoryData<string?, string?> Addresses => new()
    {
        { "https://clinic.example/terms", "https://clinic.example/terms" },
        { "http://clinic.example/a b", null },                               // a space could split the argument
        { "https://clinic.example/a%20b?x=1#top", "https://clinic.example/a%20b?x=1#top" },
        { "mailto:help@clinic.example?subject=Hi%20there", "mailto:help@clinic.example?subject=Hi%20there" },
        { "javascript:alert(1)", null },                                     // runs script in the browser
        { "file:///etc/passwd", null },                                      // a local file
        { "intent://scan/#Intent;scheme=zxing;end", null },                  // an app scheme
        { "https://user:secret@clinic.example/", null },                     // credentials in the address
        { "https://clinic.example/\nrm", null },                             // a control character
        { "/relative/page", null },                                          // not absolute
        { "-a", null },                                                      // could read as an option
        { "", null },
        { null, null },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void Only_web_and_mail_addresses_are_handed_on(string? url, string? handed)
    {
        bool allowed = UrlOpenPolicy.IsAllowed(url, out string address);
        Assert.Equal(handed is not null, allowed);
        Assert.Equal(handed ?? "", address);
    }

    [Fact]
    public void Opening_goes_to_the_launcher_only_for_allowed_addresses_and_fails_without_one()
    {
        using var runtime = new EngineRuntime();
        var opened = new List<string>();
        Assert.False(Application.OpenURL("https://clinic.example/"));
        runtime.App.UrlLauncher = url =>
        {
            opened.Add(url);
            return true;
        };
        Assert.True(Application.OpenURL("https://clinic.example/"));
        Assert.False(Application.OpenURL("file:///etc/passwd"));
        runtime.App.UrlLauncher = _ => throw new InvalidOperationException("no browser");
        Assert.False(Application.OpenURL("https://clinic.example/again"));
        Assert.Equal(["https://clinic.example/"], opened);
    }
}
