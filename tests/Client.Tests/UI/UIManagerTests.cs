/*
 * Exercises the UI manager through a whole game: canvases kept by sorting order, their scaling for
 * landscape and portrait, the screen profile behind that, and the UI camera. A canvas is made when
 * its order is first asked for and found again afterwards, both by GetCanvas and by UIAdd. Each
 * test builds and disposes its own game, which comes up in landscape with a profile selected
 * unless init is false. Drawing, layout and delayed destruction need a frame before they can be
 * checked.
 */
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using Framework.Utilities;

namespace Client.Tests.UI;

public class UIManagerTests
{
    [Fact]
    public void Init_hides_the_background_and_makes_the_default_canvas_under_the_manager()
    {
        using var game = new UiGame();
        var manager = game.Manager;
        Assert.NotNull(manager.winBG);
        Assert.False(manager.winBG!.ActiveSelf);

        var canvas = manager.GetCanvas(100);
        // Asking by number and by the default constant gives one object, so the default order is
        // 100 and a second request makes no second canvas.
        Assert.Same(canvas, manager.GetCanvas(UIDefine.UI_SortingOrder_Default));
        Assert.Equal("UICanvas_100", canvas.Name);
        Assert.Same(manager.Transform, canvas.Transform.Parent);
        Assert.Equal(10f, canvas.canvas!.planeDistance);
        Assert.Same(manager.UICamera, canvas.canvas.worldCamera);
        Assert.Equal(100, canvas.canvas.sortingOrder);
    }

    [Fact]
    public void UIAdd_places_an_object_on_the_canvas_of_its_order_made_on_first_use()
    {
        using var game = new UiGame();
        var ui = new SceneObject("Dialog", new RectTransform());
        ((RectTransform)ui.Transform).anchoredPosition = new System.Numerics.Vector2(12, 34);
        // No canvas has order 5000 yet, so this call has to make one, register it and put the
        // object under it.
        game.Manager.UIAdd(ui, 5000);

        var canvas = game.Manager.canvases[5000];
        Assert.Equal("UICanvas_5000", canvas.Name);
        Assert.Same(canvas.Transform, ui.Transform.Parent);
        // The position is relative to the parent, so it must come through the change of parent
        // untouched.
        Assert.Equal(new System.Numerics.Vector2(12, 34), ((RectTransform)ui.Transform).anchoredPosition);

        var other = game.Manager.GetCanvas(7);
        // An order that is already taken keeps its canvas: offering another one for 5000 does not
        // replace the first.
        game.Manager.AddCanvas(other, 5000);
        Assert.Same(canvas, game.Manager.canvases[5000]);
    }

    [Fact]
    public void Canvases_draw_by_their_order_whatever_order_they_were_made_in()
    {
        using var game = new UiGame(1920, 1080);
        // Made in the order 5000, 100, 1000. Drawing by creation would give red, green, blue;
        // drawing by sorting order gives green, blue, red.
        var colours = new[] { (5000, new Engine.Mathematics.Color(1, 0, 0, 1)), (100, new Engine.Mathematics.Color(0, 1, 0, 1)), (1000, new Engine.Mathematics.Color(0, 0, 1, 1)) };
        foreach (var (order, colour) in colours)
        {
            var ui = new SceneObject("w" + order, new RectTransform());
            ui.AddComponent<Image>().color = colour;
            game.Manager.UIAdd(ui, order);
        }
        game.Frames(1);

        var list = game.Runtime.DrawList;
        // Finds where a colour first appears in the index stream, or -1. The stream is searched
        // and not the vertex array, since the indices set the order of drawing.
        int First(Engine.Mathematics.Color c)
        {
            var want = c.ToColor32();
            var v = list.Vertices;
            var idx = list.Indices;
            for (int i = 0; i < idx.Length; i++)
            {
                if (v[idx[i]].Color == want)
                {
                    return i;
                }
            }
            return -1;
        }
        int green = First(colours[1].Item2);
        int blue = First(colours[2].Item2);
        int red = First(colours[0].Item2);
        // Testing only green against zero is enough: if blue or red were missing, its -1 would
        // break the rising chain.
        Assert.True(green >= 0 && green < blue && blue < red, $"{green} {blue} {red}");
    }

    /// <summary>
    /// A match of 1 scales by height and 0 by width. Long screens follow their short side both ways
    /// round, height in landscape and width in portrait, while squarer ones follow the long side.
    /// The limit is a ratio of 1.605: 1606 / 1000 lies above it, 1605 / 1000 does not.
    /// </summary>
    public static TheoryData<int, int, float, float> Matches => new()
    {
        // screen w, h -> match in landscape, match in portrait
        { 2340, 1080, 1f, 0f },   // a long phone keeps its height in landscape
        { 2560, 1600, 0f, 1f },   // exactly 16:10 counts as at most 16:10
        { 2048, 1536, 0f, 1f },   // 4:3 tablet
        { 1606, 1000, 1f, 0f },   // just over 1.605
        { 1605, 1000, 0f, 1f },   // at the threshold
    };

    [Theory, MemberData(nameof(Matches))]
    public void The_scaler_matches_height_on_long_screens_in_landscape_and_width_in_portrait(int w, int h, float landscape, float portrait)
    {
        using var game = new UiGame(w, h);
        var canvas = game.Manager.GetCanvas(100);
        Assert.Equal(landscape, canvas.scaler!.matchWidthOrHeight);
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), canvas.scaler.referenceResolution);

        // The turn has to reach canvases that already exist, so the same canvas is read again: its
        // match flips and its reference size swaps width and height.
        game.Manager.OrientationToPortrait();
        Assert.Equal(portrait, canvas.scaler.matchWidthOrHeight);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), canvas.scaler.referenceResolution);
        Assert.Equal(ScreenOrientation.Portrait, game.Runtime.Screen.Orientation);
    }

    [Fact]
    public void Landscape_allows_turning_between_the_landscape_sides_only()
    {
        using var game = new UiGame();
        var screen = game.Runtime.Screen;
        // What is requested and what is current are two things: the request is automatic rotation,
        // while the screen stands at LandscapeLeft. The autorotate flags limit where it may turn.
        Assert.Equal(ScreenOrientation.AutoRotation, screen.RequestedOrientation);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.False(screen.AutorotateToPortrait);
        Assert.True(screen.AutorotateToLandscapeRight);
        Assert.Contains(game.Log.Lines, l => l.Message == "Active Screen Resolution: LandscapeLeft - (1920x1080)");
    }

    [Fact]
    public void A_profile_must_match_the_orientation_exactly()
    {
        using var game = new UiGame();
        // PortraitUpsideDown is not treated as Portrait. The lookup returns false and logs the
        // error, and the profile selected before stays in force, as the landscape values below
        // show.
        Assert.False(ScreenResolution.Init((int)ScreenOrientation.PortraitUpsideDown));
        Assert.True(game.LoggedError("the orientation \"PortraitUpsideDown\" cannot be found in resolutionInfos!"));
        Assert.Equal(ScreenOrientation.LandscapeLeft, ScreenResolution.Orientation);
        Assert.Equal(1920f, ScreenResolution.ActiveScreenResolutionInfo!.canvasSize.X);
        Assert.Equal(1920f / 1080f, ScreenResolution.ActiveScreenResolutionInfo.GetScreenScale(), 4);
    }

    [Fact]
    public void Without_any_profile_a_canvas_takes_the_built_in_size_and_says_so()
    {
        // With no profile selected, the canvas is put together by hand and told its orientation
        // directly.
        using var game = new UiGame(init: false);
        var obj = new SceneObject("c", new RectTransform());
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasScaler>();
        var uiCanvas = obj.AddComponent<UICanvas>();
        uiCanvas.UpdateState((int)ScreenOrientation.Portrait);

        Assert.Equal(new System.Numerics.Vector2(1080, 1920), uiCanvas.scaler!.referenceResolution);
        // The missing profile is reported as an error, yet the canvas still ends up with a usable
        // portrait size and scale mode.
        Assert.True(game.LoggedError("no screen profile is selected"));
        Assert.Equal(ScaleMode.ScaleWithScreenSize, uiCanvas.scaler.uiScaleMode);
    }

    [Fact]
    public void A_canvas_destroyed_behind_the_manager_is_made_again()
    {
        using var game = new UiGame();
        var canvas = game.Manager.GetCanvas(300);
        // Destroys the canvas without telling the manager, whose entry for 300 then points at a
        // dead object. GetCanvas has to check that the entry is alive before handing it out.
        SceneObject.DestroyImmediate(canvas.SceneObject);
        var again = game.Manager.GetCanvas(300);
        Assert.NotSame(canvas, again);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void UIRemove_destroys_the_object_at_the_end_of_the_frame()
    {
        using var game = new UiGame();
        var ui = new SceneObject("w", new RectTransform());
        game.Manager.UIAdd(ui, 100);
        game.Manager.UIRemove(ui);
        // Removing null is allowed and does nothing.
        game.Manager.UIRemove(null);
        // The removal is carried out when a frame ends, so one has to pass before the object
        // counts as dead.
        game.Frames(1);
        Assert.False(ui.IsAlive);
    }

    [Fact]
    public void The_UI_camera_maps_canvas_space_one_to_one_with_the_screen()
    {
        using var game = new UiGame(1280, 720);
        var cam = game.Manager.UICamera!;
        var rt = (RectTransform)game.Manager.GetCanvas(100).Transform;
        game.Frames(1);
        // The middle of the screen comes out as (960, 540) and not as (0, 0), so canvas space
        // starts at the lower left corner. The ratio 1280 / 720 is above 1.605, which is why
        // height decides: 1080 / 720 = 1.5, and 640 * 1.5 = 960.
        var local = UIHelper.ScreenToCanvasPos(rt, new System.Numerics.Vector3(640, 360, 99));
        // 1280x720 against 1920x1080 by height: one screen pixel is 1.5 canvas units
        Assert.Equal(960f, local.X, 2);
        Assert.Equal(540f, local.Y, 2);
        // Goes the other way through the camera, from canvas to world to screen, and must arrive
        // at the pixel it started from.
        var screen = RectTransformUtility.WorldToScreenPoint(cam, rt.TransformPoint(new System.Numerics.Vector3(960, 540, 0)));
        Assert.Equal(640f, screen.X, 2);
    }
}
