using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Raylib = Raylib_cs.Raylib;

namespace Window.Tests;

public class FastClickTests
{
    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>Runs a step of the script at the frame it names, from inside the host's own frame loop.</summary>
    private sealed class Script : Component
    {
        public readonly Dictionary<int, Action> AtFrame = new();
        private int _frame;

        protected override void Update()
        {
            if (AtFrame.TryGetValue(++_frame, out var step))
            {
                step();
            }
        }
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_still_reaches_the_button()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!FakeInput.Available || display is null)
        {
            // without the X test extension no pointer can be moved from here; the headless pointer tests cover the rest
            return;
        }
        using var runtime = new EngineRuntime();
        // long frames, so the press and the release below fall into one of them
        runtime.App.TargetFrameRate = 8;
        var canvasObj = new SceneObject("Canvas", new RectTransform());
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var buttonObj = new SceneObject("Button", new RectTransform());
        buttonObj.Transform.SetParent(canvasObj.Transform, false);
        var rt = (RectTransform)buttonObj.Transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        buttonObj.AddComponent<Image>().color = Color.white;
        var counter = buttonObj.AddComponent<ClickCounter>();
        var script = new SceneObject("Script").AddComponent<Script>();

        using var host = new DesktopHost(runtime, 320, 200);
        host.Open();
        var window = Raylib.GetWindowPosition();
        using var input = new FakeInput(display);
        Task? click = null;
        script.AtFrame[2] = () => input.MoveTo((int)window.X + 160, (int)window.Y + 100);
        // 4 ms between press and release, 20 ms into a 125 ms frame: the frame after sees both
        script.AtFrame[5] = () => click = Task.Run(() =>
        {
            Thread.Sleep(20);
            input.Button(1, true);
            Thread.Sleep(4);
            input.Button(1, false);
        });
        host.Run(10);
        click!.Wait();

        Assert.Equal(1, counter.Clicks);
    }
}
