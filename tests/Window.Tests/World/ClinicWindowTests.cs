using System.Numerics;
using Engine;
using Engine.Desktop;
using LuaHost;

namespace Window.Tests.World;

/// <summary>
/// The sample clinic of the game's content, built by its own script from the game's bundles in a real window: two
/// patients and a doctor dressed from the role data and sorted by depth, a door, a device showing its department,
/// a chair; a patient is then dragged onto the chair by injected pointer moves, which the script's entity table
/// accepts, and the pictures before and after are checked pixel by pixel.
/// </summary>
public class ClinicWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    private const int Floor = 0xD8D2C4;
    private const int BlueCoat = 0x2F6FD6;
    private const int GreenCoat = 0x2FB04A;
    private const int Chair = 0xE6781E;
    private const int DeviceSecond = 0x963CB4;

    // the clinic camera shows 100 pixels a unit with the world's origin at the window's centre; rows count from the top
    private static (int X, int Y) Pixel(float x, float y) => ((int)MathF.Round(Width / 2f + 100f * x), (int)MathF.Round(Height / 2f - 100f * y));

    private static Vector2 Screen(float x, float y) => new(Width / 2f + 100f * x, Height / 2f + 100f * y);

    [WindowFact]
    public void The_sample_clinic_sorts_its_characters_and_a_patient_dragged_to_the_chair_stays_there()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        string before = Path.Combine(folder, "clinic-before.png");
        string during = Path.Combine(folder, "clinic-drag.png");
        string after = Path.Combine(folder, "clinic-after.png");
        using var temp = new TempFolder();
        Environment.SetEnvironmentVariable("PLINTHAR_SECRETS_FILE", Path.Combine(GameProcess.Directory, "Settings", "secrets.dev.json"));
        using var runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(GameProcess.Directory, "Resources") });
        runtime.App.BaseDirectory = GameProcess.Directory;
        runtime.App.PersistentDataPath = temp.Path;
        using var host = new DesktopHost(runtime, Width, Height);
        host.Open();
        RuntimeHelper.Init();
        LuaCore.Instance.Init();
        try
        {
            Assert.NotNull(LuaHelper.Execute("Clinic = require('Clinic'); Clinic.Open(); return true"));
            Step(runtime, Screen(0f, 3f), false, 3);
            Assert.True(host.SaveScreenshot(before));

            var press = Screen(-2.35f, -0.5f);
            var chair = Screen(2.8f, -1.6f);
            Step(runtime, press, false, 2);
            Step(runtime, press, true, 2);
            for (int i = 1; i <= 20; i++)
            {
                Step(runtime, Vector2.Lerp(press, chair, i / 20f), true, 1);
            }
            Step(runtime, chair, true, 3);
            Assert.True(host.SaveScreenshot(during));
            Step(runtime, chair, false, 3);
            Assert.True(host.SaveScreenshot(after));
        }
        finally
        {
            LuaHelper.Execute("Clinic.Close()");
            LuaCore.Instance.Release();
        }

        var a = PngImage.Load(before);
        At(a, Floor, -4f, -2.5f);              // the room's floor
        At(a, BlueCoat, -2.35f, -0.5f);        // patient a, alone
        At(a, GreenCoat, -2.05f, -0.9f);       // where the two overlap, patient b stands lower and draws in front
        At(a, Chair, 2.8f, -1.6f);
        At(a, DeviceSecond, 4.4f, 0.6f);       // the device shows department 2

        var b = PngImage.Load(during);
        // the chair took the patient at the first frame the pointer was over it, and holds it there (its feet at
        // (2.54, -1.545)); the chair stands lower and draws in front of it
        At(b, BlueCoat, 2.4f, -1.2f);
        At(b, Chair, 2.6f, -1.5f);

        var c = PngImage.Load(after);
        At(c, Floor, -2.35f, -0.5f);           // patient a has left its place
        At(c, GreenCoat, -2.05f, -0.9f);
        At(c, BlueCoat, 2.8f, -1.45f);         // seated, in front of the chair
        At(c, Chair, 2.8f, -1.75f);
    }

    private static void At(PngImage image, int rgb, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        ColourAssert.Near(rgb, image.RgbAt(px, py), 12);
    }

    private static void Step(EngineRuntime runtime, Vector2 pointer, bool down, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Pointer.Feed(pointer, down);
            runtime.Step(1f / 60f);
        }
    }
}
