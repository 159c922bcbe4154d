using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using World.Scripts;
using static Window.Tests.Sample.SampleGame;

namespace Window.Tests.Sample;

/// <summary>
/// The sample's meadow and clinic played as a person plays them: the mouse goes through the desktop's own mouse to
/// touch mapping (a held button is one finger, the wheel a pinch), so the world camera and the world's taps and
/// presses read it as they read it in the window.
/// </summary>
public class MeadowTests
{
    private const int Roof = 0xC43C30;
    private const int LabelPanel = 0x3A2E28;
    private const int LabelName = 0xFFE08A;
    private const int Floor = 0xD8D2C4;
    private const int BlueCoat = 0x2F6FD6;
    private const int Chair = 0xE6781E;

    // the first house: its pivot, a point on its wall inside its collider, and a point on its roof
    private static readonly Vector3 HousePivot = new(2f, 1f, 0f);
    private static readonly Vector3 HouseWall = new(2f, 1.4f, 0f);
    private static readonly Vector3 HouseRoof = new(2f, 2.35f, 0f);
    // how far the sample lifts a long-pressed house
    private static readonly Vector3 Lift = new(0f, 1.6f, 0f);

    [WindowFact]
    public void The_meadow_zooms_under_the_wheel_pans_under_a_drag_and_its_house_answers_a_tap_and_a_long_press()
    {
        using var game = new SampleGame();
        var mouse = new MouseTouchEmulator();
        game.Click("UIMain/Menu/World");
        game.Idle(10);
        var world = TileWorld.Instance!;
        var camera = TileWorldRoot.WorldRoot.camera!;
        float size = camera.orthographicSize;
        Assert.True(world.moverDict.Count > 0, "no walker on the meadow's routes");

        // three notches up over the house zoom in about it, then a drag brings it down to the lower middle
        var house = OnScreen(camera, HouseWall);
        for (int notch = 0; notch < 3; notch++)
        {
            Mouse(game, mouse, house, false, 1, wheel: 1f);
            Mouse(game, mouse, house, false, 2);
        }
        Mouse(game, mouse, house, false, 40);
        Assert.True(camera.orthographicSize < size * 0.85f, $"the camera's size went from {size} to {camera.orthographicSize}");
        var from = OnScreen(camera, HouseWall);
        var to = new Vector2(Width / 2f, 200f);
        Mouse(game, mouse, from, true, 2);
        for (int i = 1; i <= 20; i++)
        {
            Mouse(game, mouse, Vector2.Lerp(from, to, i / 20f), true, 1);
        }
        Mouse(game, mouse, to, false, 60);
        var zoomed = game.Shot("meadow-zoomed.png");
        var wall = OnScreen(camera, HouseWall);
        Assert.True(Vector2.Distance(wall, from) > 100f, $"the house stayed at {from}, now {wall}");
        ColourAssert.Near(Roof, Pixel(zoomed, OnScreen(camera, HouseRoof)), 40);
        Assert.Null(Find("UIHouse"));

        // a tap names the house and its level in a label over it
        Mouse(game, mouse, wall, true, 2);
        Mouse(game, mouse, wall, false, 3);
        var tapped = game.Shot("meadow-house-tapped.png");
        Assert.Equal("Rose Cottage", TextOf("UIHouse/Panel/Name"));
        Assert.Equal("Level 2", TextOf("UIHouse/Panel/Level"));
        var panel = Rect("UIHouse/Panel");
        Assert.True(panel.yMin > OnScreen(camera, HousePivot).Y && Math.Abs(panel.center.X - wall.X) < 5f, $"the label at {panel} is not over the house at {wall}");
        ColourAssert.Near(LabelPanel, Pixel(tapped, new Vector2(panel.xMin + 4, panel.center.Y)), 6);
        Assert.True(CountNear(tapped, LabelName, Rect("UIHouse/Panel/Name")) > 150, "no name drawn on the label");
        Assert.Empty(world.previewBuildings);

        // held, the house is lifted and asks whether to move it; let go, it is put back
        Mouse(game, mouse, wall, true, 40);
        Assert.True(world.previewBuildings.ContainsKey(-1), "the long press lifted nothing");
        Assert.Equal("Move?", TextOf("UIHouse/Panel/Level"));
        var lifted = game.Shot("meadow-house-lifted.png");
        // the lifted copy's roof above the house, whose own roof stays under it
        ColourAssert.Near(Roof, Pixel(lifted, OnScreen(camera, HouseRoof + Lift)), 40);
        Assert.True(IsGreen(Pixel(tapped, OnScreen(camera, HouseRoof + Lift))), "the copy's place was not meadow before");
        Assert.True(Rect("UIHouse/Panel").yMin > OnScreen(camera, HouseRoof + Lift).Y, "the label covers the lifted house");
        Mouse(game, mouse, wall, false, 3);
        Assert.Empty(world.previewBuildings);
        Assert.Null(Find("UIHouse"));
        var down = game.Shot("meadow-house-down.png");
        Assert.True(IsGreen(Pixel(down, OnScreen(camera, HouseRoof + Lift))), "the copy stayed after the press");

        // a tap on the meadow beside the house changes nothing; Back leaves the world and its label
        Mouse(game, mouse, wall, true, 2);
        Mouse(game, mouse, wall, false, 3);
        Assert.NotNull(Find("UIHouse"));
        var meadow = OnScreen(camera, HousePivot + new Vector3(3f, 0f, 0f));
        Mouse(game, mouse, meadow, true, 2);
        Mouse(game, mouse, meadow, false, 3);
        Assert.Equal("Rose Cottage", TextOf("UIHouse/Panel/Name"));
        game.Click("UIBack/Back");
        game.Idle(2);
        Assert.Null(Find("UIHouse"));
        Assert.True(Part("UIMain").ActiveSelf);
        Assert.True(game.Problems.Length == 0, game.Problems);
    }

    [WindowFact]
    public void A_patient_of_the_clinic_dragged_onto_the_free_chair_is_seated_there()
    {
        using var game = new SampleGame();
        game.Click("UIMain/Menu/Clinic");
        game.Idle(5);
        var before = game.Shot("clinic-open.png");
        ColourAssert.Near(BlueCoat, Pixel(before, Clinic(-2.35f, -0.5f)), 12);
        ColourAssert.Near(Chair, Pixel(before, Clinic(2.8f, -1.6f)), 12);

        var press = Clinic(-2.35f, -0.5f);
        var chair = Clinic(2.8f, -1.6f);
        game.Idle(2);
        Pointer(game, press, true, 2);
        for (int i = 1; i <= 20; i++)
        {
            Pointer(game, Vector2.Lerp(press, chair, i / 20f), true, 1);
        }
        Pointer(game, chair, true, 3);
        game.Shot("clinic-dragging.png");
        Pointer(game, chair, false, 3);
        var seated = game.Shot("clinic-seated.png");

        ColourAssert.Near(Floor, Pixel(seated, Clinic(-2.35f, -0.5f)), 12);    // the patient left its place
        ColourAssert.Near(BlueCoat, Pixel(seated, Clinic(2.8f, -1.45f)), 12);  // seated, in front of the chair
        ColourAssert.Near(Chair, Pixel(seated, Clinic(2.8f, -1.75f)), 12);
        game.Click("UIBack/Back");
        game.Idle(2);
        Assert.True(Part("UIMain").ActiveSelf);
        Assert.True(game.Problems.Length == 0, game.Problems);
    }

    // the clinic's camera shows 100 pixels a unit with its origin at the window's centre (y up)
    private static Vector2 Clinic(float x, float y) => new(Width / 2f + 100f * x, Height / 2f + 100f * y);

    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Frames of the mouse at a point (y up) through the desktop's mouse to touch mapping, wheel notches in the first.</summary>
    private static void Mouse(SampleGame game, MouseTouchEmulator mouse, Vector2 at, bool down, int frames, float wheel = 0f)
    {
        for (int i = 0; i < frames; i++)
        {
            mouse.Poll(game.Runtime.Pointer, at, down, false, i == 0 ? wheel : 0f);
            mouse.BeforeFrame(game.Runtime.Pointer, false);
            game.Runtime.Step(1f / 60f);
        }
    }

    private static void Pointer(SampleGame game, Vector2 at, bool down, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            game.Runtime.Pointer.Feed(at, down);
            game.Runtime.Step(1f / 60f);
        }
    }

    private static bool IsGreen(int rgb)
    {
        int r = rgb >> 16 & 0xFF, g = rgb >> 8 & 0xFF, b = rgb & 0xFF;
        return g > r + 30 && g > b + 30;
    }
}
