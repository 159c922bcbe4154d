using System.Text.Json.Nodes;
using Engine.UI;
using Framework.UI;
using Scripts;

namespace Client.Tests.Dialogs;

public sealed class UIVersionNoticeTests : IDisposable
{
    private const string Key = UIVersionNotice.VERSION_NOTICE_TIME;

    private readonly DialogGame _game = new();

    public void Dispose() => _game.Dispose();

    private static long Now => (long)(EngineHelper.GetTimestamp() / 1000UL);

    // as the app-version check hands it on: parsed from the remote configuration's text
    private static JsonObject Param(string img, string cd = "24", string desc = "") =>
        (JsonObject)JsonNode.Parse($"{{\"desc\": \"{desc}\", \"img\": \"{img}\", \"cd\": {cd}}}")!;

    [Theory]
    [InlineData(23, "24", false)]     // shown 23 hours ago with a 24-hour cool-down: still cooling down
    [InlineData(23, "\"24\"", false)] // the same with the hours as text
    [InlineData(25, "24", true)]      // 25 hours ago: due again
    [InlineData(-2, "24", true)]      // stored in the future (the clock went back): opens
    [InlineData(null, "24", true)]    // never shown
    [InlineData(0, "0", true)]        // no cool-down
    [InlineData(0, "null", true)]     // no usable cool-down counts as none
    public void The_cool_down_holds_the_notice_back_from_the_time_it_was_last_shown(int? hoursAgo, string cd, bool opens)
    {
        if (hoursAgo is { } h)
        {
            _game.Runtime.Preferences.SetInt(Key, (int)(Now - h * 3600L));
        }
        UIVersionNotice.Open(Param("", cd));

        Assert.Equal(opens, UIVersionNotice.Instance is not null);
    }

    [Fact]
    public void A_second_request_while_the_picture_is_on_its_way_does_nothing()
    {
        var release = new TaskCompletionSource();
        using var server = new PictureServer(async (_, stream) =>
        {
            await release.Task;
            await PictureServer.Respond(stream, 200, PictureFiles.RedOverBlue(4, 2));
        });
        UIVersionNotice.Open(Param(server.Url));
        var first = UIVersionNotice.Instance!;
        _game.StepUntil(() => server.Requests == 1);
        UIVersionNotice.Open(Param(server.Url));
        _game.Frames(3);

        Assert.Same(first, UIVersionNotice.Instance);
        Assert.Equal(1, _game.CountOnNoticeCanvas<UIVersionNotice>());
        Assert.False(first.window!.ActiveSelf);
        release.SetResult();
        _game.StepUntil(() => first.window.ActiveSelf);
        Assert.Equal(1, server.Requests);
    }

    public static TheoryData<string, int, bool> Answers => new()
    {
        { "png", 1, true },
        { "jpeg", 1, true },
        { "fails twice", 3, true },       // two failed attempts, then the picture
        { "undecodable", 5, false },      // a sound PNG chunk list whose data the decoder refuses
        { "not a picture", 5, false },
        { "oversize", 5, false },         // over the 2 MB cap
        { "empty", 5, false },            // 0 bytes do not count as a picture
        { "missing", 5, false },          // HTTP 404
    };

    [Theory, MemberData(nameof(Answers))]
    public void The_notice_shows_once_its_picture_has_arrived_or_drops_unseen_after_five_attempts(string answer, int requests, bool shown)
    {
        byte[] png = PictureFiles.RedOverBlue(6, 3);
        using var server = new PictureServer((n, stream) => answer switch
        {
            "png" => PictureServer.Respond(stream, 200, png),
            "jpeg" => PictureServer.Respond(stream, 200, PictureFiles.Jpeg),
            "fails twice" => n <= 2 ? PictureServer.Respond(stream, 500, []) : PictureServer.Respond(stream, 200, png),
            "undecodable" => PictureServer.Respond(stream, 200, PictureFiles.Undecodable()),
            "not a picture" => PictureServer.Respond(stream, 200, "<html>no</html>"u8.ToArray()),
            "oversize" => PictureServer.Respond(stream, 200, new byte[UIVersionNotice.MaxPictureBytes + 1]),
            "empty" => PictureServer.Respond(stream, 200, []),
            _ => PictureServer.Respond(stream, 404, []),
        });
        long before = Now;
        double start = _game.Runtime.Time.Time;
        UIVersionNotice.Open(Param(server.Url));
        var notice = UIVersionNotice.Instance!;
        _game.StepUntil(() => !notice.IsAlive || notice.window!.ActiveSelf);

        Assert.Equal(requests, server.Requests);
        Assert.Equal(shown, notice.IsAlive);
        if (!shown)
        {
            // the waits of one second follow every failed attempt, the last one included; the time is not stored
            Assert.True(_game.Runtime.Time.Time - start >= 5.0 - 1e-6);
            Assert.False(_game.Runtime.Preferences.HasKey(Key));
            return;
        }
        int stored = _game.Runtime.Preferences.GetInt(Key);
        Assert.InRange(stored, before, Now);
        var image = DialogGame.Part(notice, "Window/Root/Content/R_Image").GetComponent<RawImage>()!;
        Assert.Equal(answer == "jpeg" ? (16, 8) : (6, 3), (image.texture!.Width, image.texture.Height));
        if (answer != "jpeg")
        {
            // pixels are kept bottom row first: the file's top row (red) comes last
            Assert.Equal(new byte[] { 0, 0, 255, 255 }, image.texture.Pixels![..4]);
            Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.texture.Pixels[^4..]);
        }
    }

    [Theory]
    [InlineData("http://pictures.example/notice.png")]   // plain http off this machine
    [InlineData("ftp://127.0.0.1/notice.png")]           // not a web address
    [InlineData("")]                                     // none given
    public void A_picture_address_that_is_not_https_drops_the_notice_at_once(string img)
    {
        UIVersionNotice.Open(Param(img));
        var notice = UIVersionNotice.Instance!;
        _game.Frames(2);

        Assert.False(notice.IsAlive);
        Assert.False(_game.Runtime.Preferences.HasKey(Key));
        // it was never seen, so the next request may try again at once
        UIVersionNotice.Open(Param(img));
        Assert.NotSame(notice, UIVersionNotice.Instance);
    }

    [Fact]
    public void Update_opens_the_store_and_closes_and_the_text_comes_from_the_request()
    {
        _game.Config.UPDATE_URL = "https://store.example/app";
        using var server = new PictureServer((_, stream) => PictureServer.Respond(stream, 200, PictureFiles.RedOverBlue(4, 2)));
        UIVersionNotice.Open(Param(server.Url, desc: "Version 2 is here."));
        var notice = UIVersionNotice.Instance!;
        _game.StepUntil(() => notice.window!.ActiveSelf);

        var desc = DialogGame.Part(notice, "Window/Root/Content/R_Desc").GetComponent<UIText>()!;
        Assert.Equal("Version 2 is here.", desc.text);
        DialogGame.Part(notice, "Window/Root/Content/R_BtOk").GetComponent<Button>()!.onClick.Invoke();
        _game.Frames();

        Assert.Equal(["https://store.example/app"], _game.Opened);
        Assert.False(notice.IsAlive);
        // shown just now: a new request waits for the cool-down, although the dialog is gone
        UIVersionNotice.Open(Param(server.Url));
        Assert.Same(notice, UIVersionNotice.Instance);
    }
}
