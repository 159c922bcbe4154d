using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.UI;
using static Window.Tests.UI.WindowSteps;

namespace Window.Tests.UI;

/// <summary>
/// The sample window (two buttons and a scroll view) in a real window, driven by injected pointer events: press,
/// drag, hold and release, with screenshots checked on pixels.
/// </summary>
public class SampleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int ItemOne = 0x4682B4;

    [WindowFact]
    public void A_pressed_button_shows_its_tint_and_a_dragged_scroll_view_moves_its_content()
    {
        using var temp = new TempFolder();
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        using var host = new DesktopHost(runtime, Width, Height);
        host.Open();
        UIManager.ClearSingleton();
        // the manager is forgotten also when an assertion fails, so later tests start without it
        using var forget = new ForgetUIManager();
        var manager = UIManager.Instance;
        manager.OrientationToLandscape();
        manager.Init();
        var window = TemplateInstantiator.Instantiate("Samples/UISampleWindow");
        manager.UIAdd(window, 100);
        var away = new Vector2(5, 5);
        Step(runtime, away, false, 3);

        var a = Find(window, "Panel/ButtonA");
        var b = Find(window, "Panel/ButtonB");
        var item = Find(window, "Panel/ScrollView/Content/Item1");
        var view = Rect(Find(window, "Panel/ScrollView"));
        // sample the buttons below their labels
        var aPoint = Rect(a).center - new Vector2(0, Rect(a).height * 0.35f);
        var bPoint = Rect(b).center - new Vector2(0, Rect(b).height * 0.35f);
        var itemBefore = Rect(item).center;

        var before = Shot(host, temp, "before.png");
        ColourAssert.Near(0x3C7DD9, Pixel(before, aPoint), 3);
        ColourAssert.Near(ItemOne, Pixel(before, itemBefore), 3);

        Step(runtime, Rect(a).center, false, 1);
        Step(runtime, Rect(a).center, true, 10);
        var pressed = Shot(host, temp, "pressed.png");
        // the pressed tint #808080 halves every channel of #3C7DD9; the other button keeps its colour
        ColourAssert.Near(0x1E3E6D, Pixel(pressed, aPoint), 3);
        ColourAssert.Near(0xD9823C, Pixel(pressed, bPoint), 3);
        Step(runtime, Rect(a).center, false, 10);

        var start = view.center;
        var end = start + new Vector2(0, 150);
        Step(runtime, start, false, 1);
        Step(runtime, start, true, 1);
        for (int i = 1; i <= 10; i++)
        {
            Step(runtime, Vector2.Lerp(start, end, i / 10f), true, 1);
        }
        Step(runtime, end, true, 20);
        Step(runtime, end, false, 180);
        var itemAfter = Rect(item).center;
        var scrolled = Shot(host, temp, "scrolled.png");

        Assert.True(itemAfter.Y > itemBefore.Y + 100f, $"the item moved from {itemBefore} to {itemAfter}");
        ColourAssert.Near(ItemOne, Pixel(scrolled, itemAfter), 3);
        Assert.NotEqual(Pixel(before, itemBefore), Pixel(scrolled, itemBefore));
        // what scrolled past the top of the view is cut off there
        var aboveView = new Vector2(view.center.X, view.yMax + 4f);
        ColourAssert.Near(0x22303C, Pixel(scrolled, aboveView), 3);
    }

    private sealed class ForgetUIManager : IDisposable
    {
        public void Dispose() => UIManager.ClearSingleton();
    }
}
