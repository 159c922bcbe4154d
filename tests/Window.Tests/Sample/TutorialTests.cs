using System.Numerics;
using Framework.UI;
using Scripts;
using static Window.Tests.Sample.SampleGame;

namespace Window.Tests.Sample;

/// <summary>
/// The sample's first-run tutorial in its window: the screen dimmed but for a hole over the button to press, taps
/// outside the hole going nowhere, a tap in it working the real button, and a later start on the same data showing
/// no tutorial.
/// </summary>
public class TutorialTests
{
    private const int Background = 0x1F4E5A;
    private const int ShopBlue = 0x2F80D1;
    private const int AdOrange = 0xE08A2E;
    private const int ShopPanel = 0x1C293B;
    private const int CloseBrown = 0x8A5945;
    private const int BadgeRed = 0xE53935;
    private const int HintYellow = 0xFFE08A;

    [WindowFact]
    public void The_first_run_leads_through_the_shop_with_holes_in_the_dimmed_screen_and_a_later_start_shows_no_tutorial()
    {
        using var data = new TempFolder();
        int player;
        using (var game = new SampleGame(tutorialDone: false, dataFolder: data.Path))
        {
            player = EngineHelper.GetPlayerId();
            game.Idle(20);      // the dark layer fades in over half a second
            var first = game.Shot("tutorial-shop.png");
            Assert.Equal("Tap the Shop to see today's offers.", TextOf("UITutorial/Hint/Text"));
            var shop = Rect("UIMain/Menu/Shop");
            ColourAssert.Near(ShopBlue, Pixel(first, new Vector2(shop.xMin + 12, shop.center.Y)), 4);     // in the hole, as bright as ever
            ColourAssert.Near(Dim(Background), Pixel(first, new Vector2(60, 400)), 4);                   // everything else dimmed
            ColourAssert.Near(Dim(AdOrange), Pixel(first, new Vector2(Rect("UIMain/Menu/Ad").xMin + 12, Rect("UIMain/Menu/Ad").center.Y)), 4);
            ColourAssert.Near(Dim(Background), Pixel(first, new Vector2(shop.xMin + 12, shop.yMin - 3)), 4);  // just below the hole
            var badge = Rect("UIMain/Menu/Shop/Badge");
            ColourAssert.Near(BadgeRed, Pixel(first, new Vector2(badge.xMax - 4, badge.yMax - 4)), 4);     // the badge, laid over the dark layer

            // taps outside the hole reach nothing under the dark layer
            game.Click("UIMain/Menu/Language");
            game.Click("UIMain/TopBar/Settings");
            game.Idle(2);
            Assert.Null(Find("UILanguage"));
            Assert.Null(Find("UISettings"));
            Assert.Null(Find("SampleShop"));
            Assert.Equal("Tap the Shop to see today's offers.", TextOf("UITutorial/Hint/Text"));

            // a tap in the hole is the Shop button's own: the shop opens, and the hole moves to its Close
            game.Click("UIMain/Menu/Shop");
            game.Idle(2);
            Assert.NotNull(Find("SampleShop"));
            Assert.Equal("These are today's offers. Tap Close to go back.", TextOf("UITutorial/Hint/Text"));
            var second = game.Shot("tutorial-shop-close.png");
            var close = Rect("SampleShop/Close");
            ColourAssert.Near(CloseBrown, Pixel(second, new Vector2(close.xMin + 8, close.yMin + 8)), 8);
            ColourAssert.Near(Dim(ShopPanel), Pixel(second, new Vector2(300, 400)), 6);
            ColourAssert.Near(Dim(ShopPanel), Pixel(second, new Vector2(shop.xMin + 12, shop.center.Y)), 4);  // where the first hole was

            game.Click(Rect("SampleShop/Buy_gems_small").center + new Vector2(0, 40));
            game.Idle(2);
            Assert.Null(Store.Sheet);
            Assert.Equal("", TextOf("SampleShop/StatusText"));

            game.Click("SampleShop/Close");
            game.Idle(2);
            var done = game.Shot("tutorial-done.png");
            Assert.Null(Find("SampleShop"));
            Assert.Null(Find("UITutorial"));
            Assert.Equal("You're all set. Enjoy your clinic!", TextOf("UIMain/Status"));
            ColourAssert.Near(Background, Pixel(done, new Vector2(60, 400)), 4);
            Assert.Equal("done", EngineHelper.ProfileExtensionsGet("sample_tutorial"));
            game.Click("UIMain/Menu/Language");
            game.Idle(2);
            Assert.NotNull(Find("UILanguage"));
        }

        // the same player starts again: no tutorial, and the main window answers at once
        using (var again = new SampleGame(tutorialDone: false, dataFolder: data.Path))
        {
            Assert.Equal(player, EngineHelper.GetPlayerId());
            again.Idle(20);
            var shot = again.Shot("tutorial-not-again.png");
            Assert.Null(Find("UITutorial"));
            ColourAssert.Near(Background, Pixel(shot, new Vector2(60, 400)), 4);
            again.Click("UIMain/Menu/Shop");
            again.Idle(2);
            Assert.NotNull(Find("SampleShop"));
        }
    }

    [WindowFact]
    public void Skip_ends_the_tutorial_for_good()
    {
        using var game = new SampleGame(tutorialDone: false);
        game.Click("UITutorial/Skip");
        game.Idle(2);
        Assert.Null(Find("UITutorial"));
        Assert.Equal("done", EngineHelper.ProfileExtensionsGet("sample_tutorial"));
        game.Click("UIMain/Menu/Language");
        game.Idle(2);
        Assert.NotNull(Find("UILanguage"));
    }

    [WindowFact]
    public void A_first_run_in_Persian_shows_the_tutorial_right_to_left()
    {
        using var game = new SampleGame("Faroese", tutorialDone: false);
        game.Idle(20);
        var shot = game.Shot("tutorial-persian.png");
        var hint = Part("UITutorial/Hint/Text").GetComponent<UIText>()!;
        Assert.True(hint.rtlOn);
        Assert.Equal("روی فروشگاه بزنید تا پیشنهادهای امروز را ببینید.", hint.OriginalText);
        Assert.Equal("رد شدن", Part("UITutorial/Skip/Label").GetComponent<UIText>()!.OriginalText);
        Assert.True(CountNear(shot, HintYellow, Rect("UITutorial/Hint")) > 200, "no Persian hint drawn");
        ColourAssert.Near(ShopBlue, Pixel(shot, new Vector2(Rect("UIMain/Menu/Shop").xMin + 12, Rect("UIMain/Menu/Shop").center.Y)), 4);
    }

    /// <summary>A colour under the dark layer (black at three quarters).</summary>
    private static int Dim(int rgb)
    {
        int r = (int)MathF.Round(((rgb >> 16) & 0xFF) * 0.25f);
        int g = (int)MathF.Round(((rgb >> 8) & 0xFF) * 0.25f);
        int b = (int)MathF.Round((rgb & 0xFF) * 0.25f);
        return (r << 16) | (g << 8) | b;
    }
}
