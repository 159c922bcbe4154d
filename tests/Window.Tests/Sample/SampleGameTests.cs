/*
 * Each test builds its own SampleGame, clicks or drags in it, lets it run on, then checks label
 * texts, engine state and pixels of a screenshot. The lookups Find, Part, Rect and TextOf are
 * static and take no game, so they are called only while a test's game is alive. StepUntil waits
 * for something that finishes in its own time, such as a store sheet or an ad, and Idle lets the
 * windows catch up before a shot or a check. A shot is a snapshot: after a click a new one has to
 * be taken before pixels are compared again.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.UI;
using Plinthar.Hub.Audio;
using static Window.Tests.Sample.SampleGame;

namespace Window.Tests.Sample;

/// <summary>The sample game played in its window as a person would: clicks on its buttons, its screens on pixels.</summary>
public class SampleGameTests
{
    /// <summary>
    /// Colours are packed as 0xRRGGBB, so this one is red 31, green 78, blue 90. It serves both
    /// ways: a pixel near it shows that the main window is uncovered, and a pixel different from it
    /// shows that something else is drawn there.
    /// </summary>
    private const int Background = 0x1F4E5A;
    private const int ShopBlue = 0x2F80D1;
    private const int BadgeRed = 0xE53935;

    [WindowFact]
    public void The_main_window_shows_the_display_id_and_a_shop_whose_purchase_brings_gems_and_quitting_schedules_the_reminder()
    {
        using var game = new SampleGame();

        var main = game.Shot("main.png");
        Assert.Equal("Player ID", TextOf("UIMain/TopBar/PlayerId"));
        Assert.Matches("^[2-9A-HJ-NP-Z]{6}$", TextOf("UIMain/TopBar/PlayerIdValue"));
        Assert.Equal("Gems: 0", TextOf("UIMain/TopBar/Gems"));
        var badge = Rect("UIMain/Menu/Shop/Badge");
        // A point 4 inside the badge's upper left corner, since y grows upwards. It is worked out
        // while the badge is on show and kept, so that the same spot can be read again after the
        // shop has been visited.
        var badgePoint = new Vector2(badge.xMin + 4, badge.yMax - 4);
        ColourAssert.Near(Background, Pixel(main, new Vector2(60, 200)), 3);
        ColourAssert.Near(ShopBlue, Pixel(main, Rect("UIMain/Menu/Shop").center + new Vector2(-200, 0)), 3);
        ColourAssert.Near(BadgeRed, Pixel(main, badgePoint), 3);

        game.StepUntil(() => Scripts.PlintharHelper.Purchase_HasFetchedStorePrice, "the store's prices");
        game.Click("UIMain/Menu/Shop");
        // The pattern makes a price label that does not exist yet count as "not yet", so the
        // polling goes on instead of failing on a null.
        game.StepUntil(() => Find("SampleShop/Buy_gems_small/Price") is { } p && p.GetComponent<Text>()!.text == "$0.99", "the shop's prices");
        game.Idle(2);
        var shop = game.Shot("shop.png");
        ColourAssert.Near(0x1B2838, Pixel(shop, new Vector2(300, 400)), 10);       // the shop's panel over the main window
        game.Click(Rect("SampleShop/Buy_gems_small").center + new Vector2(0, 40));
        game.StepUntil(() => Store.Sheet is not null, "the store's purchase sheet");
        game.Idle(2);
        game.Shot("shop-purchase-sheet.png");
        // The sheet's button is reached through the Store object, not by a path, and the centre of
        // its world rectangle serves directly as the click point.
        game.Click(((RectTransform)Store.Sheet!.BuyButton!.Transform).WorldRect().center);
        game.StepUntil(() => TextOf("SampleShop/GemsText") == "Gems: 40", "the gems of the purchase");
        game.Idle(2);
        game.Shot("shop-rewarded.png");
        Assert.Equal("+40 gems!", TextOf("SampleShop/StatusText"));
        game.Click("SampleShop/Close");
        game.Idle(2);
        var back = game.Shot("main-after-shop.png");
        Assert.Null(Find("SampleShop"));
        Assert.Equal("Gems: 40", TextOf("UIMain/TopBar/Gems"));
        // seen once, the shop's badge is gone
        Assert.NotEqual(BadgeRed, Pixel(back, badgePoint));

        // Quit is called explicitly because the reminder is looked for after quitting but before
        // the using disposes the game. Assert.Single then fails on a missing reminder as well as
        // on a second one.
        game.Quit();
        var reminder = Assert.Single(Notifications.Pending);
        Assert.Equal(1, reminder.Id);
        Assert.Equal("Your patients miss you", reminder.Notification.Title);
        Assert.Equal("Come back tomorrow for your daily gift!", reminder.Notification.Text);
    }

    [WindowFact]
    public void A_rewarded_ad_watched_to_its_end_brings_gems_and_one_closed_early_brings_none()
    {
        using var game = new SampleGame();

        game.Click("UIMain/Menu/Ad");
        game.StepUntil(() => game.Ads.Sheet is not null, "the test ad");
        game.Idle(2);
        game.Shot("ad-playing.png");
        // This wait is what earns the reward: the first ad runs for 2 + 70 before its Close is
        // pressed, the second for only 5.
        game.Idle(70);
        game.Click(((RectTransform)game.Ads.Sheet!.Transform.Find("Dim")!.Find("Panel")!.Find("Close")!).WorldRect().center);
        game.StepUntil(() => game.Ads.Sheet is null, "the ad's end");
        game.Idle(2);
        var rewarded = game.Shot("ad-rewarded.png");
        Assert.Equal("Gems: 5", TextOf("UIMain/TopBar/Gems"));
        Assert.Equal("+5 gems: thanks for watching!", TextOf("UIMain/Status"));
        ColourAssert.Near(Background, Pixel(rewarded, new Vector2(60, 200)), 3);

        game.Click("UIMain/Menu/Ad");
        game.StepUntil(() => game.Ads.Sheet is not null, "the second test ad");
        game.Idle(5);
        game.Click(((RectTransform)game.Ads.Sheet!.Transform.Find("Dim")!.Find("Panel")!.Find("Close")!).WorldRect().center);
        game.StepUntil(() => game.Ads.Sheet is null, "the second ad's end");
        game.Idle(2);
        // Still the 5 gems of the first ad; 10 would mean that the early close had been paid too.
        Assert.Equal("Gems: 5", TextOf("UIMain/TopBar/Gems"));
        Assert.Equal("The ad was closed early: no gems this time.", TextOf("UIMain/Status"));
    }

    [WindowFact]
    public void The_language_menu_switches_every_text_at_once_to_Persian_right_to_left_and_back()
    {
        using var game = new SampleGame();
        // Title and id are noted before the switch: the id must stay the same in Persian, and the
        // title must return with English.
        string title = TextOf("UIMain/TopBar/Title");
        string id = TextOf("UIMain/TopBar/PlayerIdValue");

        game.Click("UIMain/Menu/Language");
        game.Idle(2);
        var menu = game.Shot("language-menu.png");
        // The cells run from Lang0 to Lang16; below, the last one brings Persian and the first one
        // English.
        for (int i = 0; i < 17; i++)
        {
            Assert.NotNull(Find("UILanguage/Panel/Grid/Lang" + i));
        }
        // the active language's cell stands out in orange
        ColourAssert.Near(0xD98C2E, Pixel(menu, new Vector2(Rect("UILanguage/Panel/Grid/Lang0").xMin + 6, Rect("UILanguage/Panel/Grid/Lang0").center.Y)), 4);

        game.Click("UILanguage/Panel/Grid/Lang16");
        game.Idle(2);
        var persian = game.Shot("main-persian.png");
        var titleText = Part("UIMain/TopBar/Title").GetComponent<UIText>()!;
        // The Persian texts are kept under SystemLanguage.Faroese, so that is the value to expect
        // here. A failure prints the game's Problems.
        Assert.True(LocaleManager.Language == SystemLanguage.Faroese, game.Problems);
        Assert.Null(Find("UILanguage"));
        Assert.True(titleText.rtlOn);
        Assert.Equal("درمانگاه چمنزار", titleText.OriginalText);
        Assert.NotEqual(titleText.OriginalText, titleText.text);        // shaped and in visual order
        Assert.Equal("شناسه بازیکن", Part("UIMain/TopBar/PlayerId").GetComponent<UIText>()!.OriginalText);
        Assert.Equal(id, TextOf("UIMain/TopBar/PlayerIdValue"));      // the Latin id still reads left to right
        Assert.Equal("جواهر: 0", Part("UIMain/TopBar/Gems").GetComponent<UIText>()!.OriginalText);
        Assert.Equal(LocaleManager.GetText("sample_welcome", "main", SystemLanguage.Unknown), Part("UIMain/Status").GetComponent<UIText>()!.OriginalText);
        // The string checks would pass even if the font drew nothing, so pixels near the title's
        // colour are counted inside its rectangle.
        Assert.True(CountNear(persian, 0xFFE08A, Rect("UIMain/TopBar/Title")) > 200, "no Persian title drawn");

        game.Click("UIMain/Menu/Language");
        game.Idle(2);
        // Choosing a language closed the menu, which is why it had to be opened again first.
        game.Click("UILanguage/Panel/Grid/Lang0");
        game.Idle(2);
        var back = game.Shot("main-english-again.png");
        Assert.Equal(SystemLanguage.English, LocaleManager.Language);
        Assert.Equal(title, TextOf("UIMain/TopBar/Title"));
        Assert.Equal("Player ID", TextOf("UIMain/TopBar/PlayerId"));
        Assert.True(CountNear(back, 0xFFE08A, Rect("UIMain/TopBar/Title")) > 200, "no English title drawn");
        // The choice is stored as the language's name, not as a number.
        Assert.Equal("English", game.Runtime.Preferences.GetString(LocaleManager.Cache_Key));
    }

    [WindowFact]
    public void Settings_switch_music_and_sound_and_link_the_account_to_Facebook()
    {
        using var game = new SampleGame();

        game.Click("UIMain/TopBar/Settings");
        game.Idle(2);
        var open = game.Shot("settings.png");
        var musicSwitch = Rect("UISettings/Panel/Music/Switch");
        // One point just inside the switch's left edge is read in both shots: green while on, grey
        // once off.
        var switchPoint = new Vector2(musicSwitch.xMin + 8, musicSwitch.center.Y);
        ColourAssert.Near(0x4CAF50, Pixel(open, switchPoint), 4);
        Assert.Equal("On", TextOf("UISettings/Panel/Music/Switch/Label"));

        game.Click("UISettings/Panel/Music/Switch");
        game.Click("UISettings/Panel/Sound/Switch");
        game.Idle(2);
        var off = game.Shot("settings-music-off.png");
        // The hub is asked as well as the label, so a switch that only changes its looks would
        // fail.
        Assert.True(AudioHub.Instance.MusicPaused);
        Assert.True(AudioHub.Instance.SoundPaused);
        Assert.Equal("Off", TextOf("UISettings/Panel/Music/Switch/Label"));
        ColourAssert.Near(0x8C8C8C, Pixel(off, switchPoint), 4);

        game.Click("UISettings/Panel/Facebook");
        game.StepUntil(() => game.Facebook.Sheet is not null, "the Facebook sheet");
        game.Idle(2);
        game.Shot("settings-facebook-sheet.png");
        var proceed = ((RectTransform)game.Facebook.Sheet!.Transform.Find("Dim")!.Find("Panel")!.Find("Continue")!).WorldRect();
        game.Click(proceed.center);
        // Linking ends some time after the click, so the label is polled; the main window's status
        // and the login type must then agree with it.
        game.StepUntil(() => TextOf("UISettings/Panel/Facebook/Label") == "Facebook linked", "the linked account");
        game.Idle(2);
        game.Shot("settings-facebook-linked.png");
        Assert.Equal("Facebook linked", TextOf("UIMain/Status"));
        Assert.Equal("facebook", Scripts.PlintharHelper.LoginType);

        game.Click("UISettings/Panel/Close");
        game.Idle(2);
        Assert.Null(Find("UISettings"));
    }

    [WindowFact]
    public void The_world_pans_under_a_drag_and_the_clinic_opens_each_with_a_way_back_to_the_main_window()
    {
        using var game = new SampleGame();

        game.Click("UIMain/Menu/World");
        game.Idle(10);
        var camera = global::World.Scripts.TileWorldRoot.WorldRoot.camera!;
        // The world's origin is projected to the screen before and after the drag. The finger goes
        // from 900 to 400, which is 500 to the left, and the check asks only for more than 100, so
        // it proves the direction without fixing the exact ratio.
        var before = camera.WorldToScreenPoint(Vector3.Zero);
        var meadow = game.Shot("world.png");
        // The main window is hidden here, not removed: Part still finds it, whereas closed windows
        // such as the shop make Find return null.
        Assert.False(Part("UIMain").ActiveSelf);
        Assert.NotEqual(Background, Pixel(meadow, new Vector2(640, 300)));
        game.Drag(new Vector2(900, 300), new Vector2(400, 300));
        game.Idle(30);
        game.Shot("world-panned.png");
        var after = camera.WorldToScreenPoint(Vector3.Zero);
        // the meadow follows the finger to the left
        Assert.True(after.X < before.X - 100f, $"the world's origin moved on the screen from {before} to {after}");

        game.Click("UIBack/Back");
        game.Idle(2);
        var main = game.Shot("main-back-from-world.png");
        Assert.True(Part("UIMain").ActiveSelf);
        ColourAssert.Near(Background, Pixel(main, new Vector2(60, 200)), 3);

        game.Click("UIMain/Menu/Clinic");
        game.Idle(5);
        var clinic = game.Shot("clinic.png");
        Assert.False(Part("UIMain").ActiveSelf);
        Assert.NotEqual(Background, Pixel(clinic, new Vector2(640, 300)));
        game.Click("UIBack/Back");
        game.Idle(2);
        Assert.True(Part("UIMain").ActiveSelf);
        // The back button's window is gone altogether once the main window is active again.
        Assert.Null(Find("UIBack"));
    }
}
