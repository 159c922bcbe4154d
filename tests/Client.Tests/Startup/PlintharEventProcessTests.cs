/*
 * Checks how PlintharEventProcess answers events sent through UtilsEvent: clock calibration,
 * coupon deep links, confirm requests, disk and update notices. xUnit builds a new instance for
 * each test and each theory row, so the constructor and Dispose surround every case with a fresh
 * headless game and SDK host. A test sends events, steps a frame where the UI has to settle, then
 * reads the outcome from Notices(), the SDK journal or static state. The UI singleton and the
 * coupon code outlive an instance, so Dispose resets them.
 */
using System.Text.Json.Nodes;
using Client.Tests.Core;
using Engine;
using Engine.Scene;
using Framework.Loading;
using Framework.UI;
using Framework.Utilities;
using Plinthar.Core;
using Plinthar.Events;
using Scripts;
using Sdk;

namespace Client.Tests.Startup;

public class PlintharEventProcessTests : IDisposable
{
    private readonly HeadlessGame _game;
    private readonly SdkHost _sdk;
    private readonly string? _coupon;

    /// <summary>
    /// The UI singleton is cleared before Init so that nothing from an earlier test is reused, and
    /// the handler is created after the UI it opens windows on. The closing frame lets the new
    /// component run its start-up before a test sends anything.
    /// </summary>
    public PlintharEventProcessTests()
    {
        _sdk = SdkHost.Install(new SdkHost());
        _game = new HeadlessGame(withGameMain: false);
        UIManager.ClearSingleton();
        EngineHelper.OrientationToLandscape();
        UIManager.Instance.Init();
        Handler = new SceneObject("PlintharEventProcess").AddComponent<PlintharEventProcess>();
        _coupon = EngineHelper.CouponCode;
        _game.Frames(1);
    }

    private PlintharEventProcess Handler { get; }

    /// <summary>
    /// Puts the static state back while the game still exists, then disposes the game. The fresh
    /// SdkHost installed last keeps later calls out of this test's journal.
    /// </summary>
    public void Dispose()
    {
        EngineHelper.AddCouponCodeCallBack(null);
        EngineHelper.CouponCode = _coupon;
        UIManager.ClearSingleton();
        _game.Dispose();
        SdkHost.Install(new SdkHost());
    }

    /// <summary>
    /// Filters on IsAlive, so a notice that has been closed is not counted even if its object is
    /// still found under the canvas.
    /// </summary>
    private List<UINotice> Notices()
    {
        var found = new List<UINotice>();
        UIManager.Instance.GetCanvas(UIDefine.UI_SortingOrder_Notice).SceneObject.GetComponentsInChildren(found);
        return found.Where(n => n.IsAlive).ToList();
    }

    /// <summary>
    /// Looks the expected text up in the current language, so assertions do not depend on which
    /// language the game runs in.
    /// </summary>
    private static string Text(string key) => LocaleManager.GetText(key, "loading", LocaleManager.Language);

    [Fact]
    public void A_server_time_of_zero_keeps_the_calibration_there_is()
    {
        TimeHelper.InitServerTime(1_900_000_000_000);
        long diff = TimeHelper.S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME;

        // Zero means "no time given" for both events: the offset set from 1,900,000,000,000 must
        // survive, and no calibration may be journalled.
        UtilsEvent.Send(new EventSignIn(0));
        UtilsEvent.Send(new EventHeartBeat(0));

        Assert.Equal(diff, TimeHelper.S_SERVER_TIME_DIFF_TO_SYSTEM_UP_TIME);
        Assert.DoesNotContain(_sdk.Journal.Of("ThinkingAnalytics"), e => e.Name == "calibrateTime");

        UtilsEvent.Send(new EventHeartBeat(2_000_000_000_000));

        // The clock runs on between the send and this read, so the difference may be anything from
        // 0 to 60,000 instead of exactly 0.
        Assert.InRange(TimeHelper.GetServerTimestamp() - 2_000_000_000_000, 0, 60_000);
        Assert.Contains(_sdk.Journal.Of("ThinkingAnalytics"), e => e.ToString().Contains("calibrateTime(timestamp=2000000000000)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a link with the coupon it should deliver; null means the link is refused and
    /// the code already held must stay. The rows of 64 and 65 letters sit on either side of the
    /// length limit.
    /// </summary>
    public static TheoryData<string, string?> DeepLinks => new()
    {
        { "plinthar://open?route=coupon&couponId=SPRING_24-a", "SPRING_24-a" },     // a plain id reaches the scripts
        { "plinthar://open?route=coupon&couponId=" + new string('A', 64), new string('A', 64) }, // the longest accepted
        { "plinthar://open?route=coupon&couponId=" + new string('A', 65), null },   // too long
        { "plinthar://open?route=coupon&couponId=", null },                         // empty
        { "plinthar://open?route=coupon&couponId=a%20b", null },                     // a space
        { "plinthar://open?route=coupon&couponId=..%2Fx", null },                    // a path
        { "plinthar://open?route=coupon&couponId=%3Cscript%3E", null },              // markup
        { "plinthar://open?route=shop&couponId=SPRING", null },                      // another route leaves the code alone
    };

    [Theory, MemberData(nameof(DeepLinks))]
    public void Only_a_short_plain_coupon_id_from_a_deep_link_reaches_the_scripts(string uri, string? delivered)
    {
        // A known value is stored first, so a refused link can be told from one that overwrote the
        // code with null or an empty string.
        EngineHelper.CouponCode = "HELD";
        var seen = new List<string?>();
        EngineHelper.AddCouponCodeCallBack(seen.Add);

        UtilsEvent.Send(new EventOnDeeplinkActivated(uri));
        UtilsEvent.Send(new EventOnDeeplinkActivated(uri));

        Assert.Equal(delivered ?? "HELD", EngineHelper.CouponCode);
        // the same code twice is handed over once
        Assert.Equal(delivered is null ? [] : [delivered], seen);
    }

    [Fact]
    public void A_confirm_request_shows_its_own_texts_and_buttons_and_always_an_OK()
    {
        int ok = 0, cancel = 0;
        // A request without data must open nothing; the single notice found below therefore
        // belongs to the second request.
        UtilsEvent.Send(new EventConfirmWindow(null));
        UtilsEvent.Send(new EventConfirmWindow(new EventConfirmWindow.UIData
        {
            DescString = "Share your clinic?",
            OKButtonText = "Share",
            OKCallback = () => ok++,
            HasCancelButton = true,
            CancelButtonText = "Not now",
            CancelCallback = () => cancel++,
            HasCloseButton = false,
            HasOkButton = false,
        }));
        _game.Frames(1);

        // HasOkButton was false, yet the OK button is active: a confirm request cannot take it
        // away, whereas the close button does follow its flag.
        var notice = Assert.Single(Notices());
        Assert.Equal("Share your clinic?", notice.R_Desc!.text);
        Assert.Equal("Share", notice.R_TextOk!.text);
        Assert.Equal("Not now", notice.R_TextCancel!.text);
        Assert.True(notice.R_BtOk!.SceneObject.ActiveSelf);
        Assert.True(notice.R_BtCancel!.SceneObject.ActiveSelf);
        Assert.False(notice.R_BtClose!.SceneObject.ActiveSelf);
        notice.R_BtCancel.onClick.Invoke();
        Assert.Equal((0, 1), (ok, cancel));
    }

    [Fact]
    public void A_full_disk_shows_a_plain_notice_and_a_suggested_update_the_version_notice()
    {
        // Three events, two windows: the full disk opens a UINotice, Newest opens nothing, and
        // Suggested opens UIVersionNotice, which Notices() does not count.
        UtilsEvent.Send(new EventDiskFull());
        UtilsEvent.Send(new EventCheckUpdate(EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, NativeVersionStatus.Newest, null));
        UtilsEvent.Send(new EventCheckUpdate(
            EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH,
            NativeVersionStatus.Suggested,
            new JsonObject { ["desc"] = "Version 2 is out", ["img"] = "http://127.0.0.1:1/banner.png", ["cd"] = 24 }));
        _game.Frames(1);

        var notice = Assert.Single(Notices());
        Assert.Equal(Text("lang_storagefull_notice_text"), notice.R_Desc!.text);
        Assert.True(notice.R_BtClose!.SceneObject.ActiveSelf);
        Assert.False(notice.R_BtCancel!.SceneObject.ActiveSelf);
        Assert.True(Component.IsLive(UIVersionNotice.Instance));
    }

    [Fact]
    public void An_unknown_update_result_is_reported_and_the_other_listeners_still_hear_the_event()
    {
        using var reports = new CrashReports();
        int heard = 0;
        // UtilsEvent is static, so this subscription would outlive the test; the finally block
        // removes it even when the send throws.
        Action<EventCheckUpdate> other = _ => heard++;
        UtilsEvent.Subscribe(other);
        try
        {
            // The cast yields a status the enum does not define. The handler's exception ends up
            // in the crash reports instead of reaching this caller, and the second listener is
            // still called.
            UtilsEvent.Send(new EventCheckUpdate(EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, (NativeVersionStatus)7, null));
        }
        finally
        {
            UtilsEvent.Unsubscribe(other);
        }

        Assert.Equal(1, heard);
        Assert.Contains(reports.Messages, m => m.Contains(nameof(ArgumentOutOfRangeException), StringComparison.Ordinal));
        Assert.Empty(Notices());
    }

    [Fact]
    public void Once_destroyed_the_handler_hears_nothing()
    {
        // The frame after Destroy lets the removal take effect. Both events sent next would each
        // open a notice if the handler were still subscribed.
        SceneObject.Destroy(Handler.SceneObject);
        _game.Frames(1);

        UtilsEvent.Send(new EventDiskFull());
        UtilsEvent.Send(new EventSignInOtherDevice());
        _game.Frames(1);

        Assert.Empty(Notices());
    }
}
