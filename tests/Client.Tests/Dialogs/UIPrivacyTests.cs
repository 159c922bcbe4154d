/*
 * Checks the privacy dialog's three buttons: two links that hand configured addresses to the
 * browser, and OK, which accepts and closes. The addresses are set on the game's Config before
 * opening, and the Opened list of DialogGame shows what was launched.
 */
using Scripts;

namespace Client.Tests.Dialogs;

public sealed class UIPrivacyTests : IDisposable
{
    private readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_links_open_their_pages_and_leave_the_dialog_up_and_accept_closes_it_after_the_callback()
    {
        _game.Config.TermofUseURL = "https://clinic.example/terms";
        _game.Config.PrivacyPolicyURL = "https://clinic.example/privacy?lang=en";
        int accepted = 0;
        var privacy = UIPrivacy.Open(() => accepted++);
        _game.Frames();
        Assert.Equal(1, _game.CountOnNoticeCanvas<UIPrivacy>());

        privacy.btTerms!.onClick.Invoke();
        privacy.btPrivacy!.onClick.Invoke();
        _game.Frames();
        // The list is compared in order and in full, so each press opened its own page once and
        // the query string came through unchanged.
        Assert.Equal(["https://clinic.example/terms", "https://clinic.example/privacy?lang=en"], _game.Opened);
        Assert.True(privacy.IsAlive);
        Assert.Equal(0, accepted);

        privacy.btOk!.onClick.Invoke();
        _game.Frames();
        Assert.Equal(1, accepted);
        Assert.False(privacy.IsAlive);
    }

    [Theory]
    [InlineData("")]                          // not configured
    [InlineData("javascript:alert(1)")]       // would run script in the browser
    [InlineData("file:///etc/passwd")]        // a local file, not a page
    public void A_link_that_is_not_a_web_page_opens_nothing(string url)
    {
        _game.Config.TermofUseURL = url;
        // With a null callback OK must still close the dialog, which the last assertion checks.
        var privacy = UIPrivacy.Open(null);
        _game.Frames();

        privacy.btTerms!.onClick.Invoke();
        privacy.btOk!.onClick.Invoke();
        _game.Frames();

        Assert.Empty(_game.Opened);
        Assert.False(privacy.IsAlive);
    }
}
