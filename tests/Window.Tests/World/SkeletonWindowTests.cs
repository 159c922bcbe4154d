using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;

namespace Window.Tests.World;

public class SkeletonWindowTests
{
    private const int Black = 0x000000;
    private const int Red = 0xDC2828;
    private const int Green = 0x28C846;
    private const int Blue = 0x285ADC;

    [WindowFact]
    public void The_sample_crane_is_drawn_in_two_poses_as_its_animation_plays()
    {
        // kept beside the test build, so the pictures can be looked at after a run
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string level = Path.Combine(folder, "crane-0.0s.png");
        string raised = Path.Combine(folder, "crane-0.5s.png");
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>().orthographicSize = 1f;     // 120 pixels per unit in a 240-pixel-high window
        var obj = new SceneObject("crane");
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(-0.5f, -0.6f, 0f);
        var crane = obj.AddComponent<SkeletonAnimation>();
        crane.skeletonDataAsset = runtime.Resources.LoadRequired<SkeletonDataAsset>("Samples/Skeletons/crane");
        crane.initialSkinName = "steel";
        crane.AnimationName = "raise";
        obj.SetActive(true);
        using (var host = new DesktopHost(runtime, 320, 240))
        {
            host.Open();
            runtime.Step(0f);
            Assert.True(host.SaveScreenshot(level));
            runtime.Step(0.25f);
            runtime.Step(0.25f);
            Assert.True(host.SaveScreenshot(raised));
        }

        // rows count from the window's top: world y -0.4 (the arm's bone) is row 168, y 0.6 is row 48
        var a = PngImage.Load(level);
        ColourAssert.Near(Blue, a.RgbAt(100, 240 - 72 + 10), 12);      // the base, below the arm's root
        ColourAssert.Near(Red, a.RgbAt(160, 168), 12);                 // the arm, level
        ColourAssert.Near(Green, a.RgbAt(220, 168), 12);               // the lamp at its tip
        ColourAssert.Near(Black, a.RgbAt(100, 48), 12);

        var b = PngImage.Load(raised);
        ColourAssert.Near(Blue, b.RgbAt(100, 240 - 72 + 10), 12);
        ColourAssert.Near(Red, b.RgbAt(100, 108), 12);                 // the arm, raised straight up
        // the lamp above its root, halfway through its fade to red at half alpha: green x (1, 0.5, 0.5) at 0.75 over black
        ColourAssert.Near(0x1E4B1A, b.RgbAt(100, 42), 12);
        ColourAssert.Near(Black, b.RgbAt(220, 168), 12);
    }
}
