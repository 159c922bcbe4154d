/*
 * Drives a Button through pointer frames and checks its state, its click event and the colour that
 * reaches the draw list. Each test builds a UiScene with a box from 0 to 100 on both axes, so a
 * pointer at (50, 50) is over the button and one at (300, 300) is off it; the last argument of
 * Frame says whether the pointer is held down. A frame runs before any pointer input.
 */
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Scales the three colour channels by the grey of the tint and leaves alpha alone, since the
    /// tints used here have an alpha of 1.
    /// </summary>
    private static Color32 Tinted(Color c, float k) => new Color(c.r * k, c.g * k, c.b * k, c.a).ToColor32();

    [Fact]
    public void Colour_tint_shows_the_state_in_the_drawn_colour()
    {
        using var scene = new UiScene();
        var image = UiScene.Box("b", scene.Canvas.Transform, 0, 0, 100, 100, Color.white);
        var button = image.SceneObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1);
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1);
        colors.disabledColor = new Color(0.2f, 0.2f, 0.2f, 1);
        colors.fadeDuration = 0.1f;
        button.colors = colors;
        scene.Frames(1);
        var list = scene.Runtime.DrawList;
        Assert.NotNull(DrawListProbe.BoundsOf(list, Color.white.ToColor32()));

        scene.Frame(50, 50, false);
        scene.Frames(10);
        Assert.NotNull(DrawListProbe.BoundsOf(list, Tinted(Color.white, 0.9f)));

        scene.Frame(50, 50, true);
        // the fade takes a tenth of a second: halfway it is between the two tints
        scene.Frames(2);
        Assert.Null(DrawListProbe.BoundsOf(list, Tinted(Color.white, 0.5f)));
        scene.Frames(6);
        Assert.NotNull(DrawListProbe.BoundsOf(list, Tinted(Color.white, 0.5f)));
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);

        button.interactable = false;
        scene.Frames(10);
        Assert.NotNull(DrawListProbe.BoundsOf(list, Tinted(Color.white, 0.2f)));
        // Hover, press and disable each changed the drawn colour, yet the mesh was built once:
        // tinting must not cause a rebuild.
        Assert.Equal(1, image.MeshBuildCount);
    }

    [Fact]
    public void A_button_clicks_only_while_it_and_its_groups_are_interactable()
    {
        using var scene = new UiScene();
        var panel = UiScene.Rect("panel", scene.Canvas.Transform, 0, 0, 500, 500);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UiScene.Box("b", panel, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Frames(1);

        // A click takes two frames, as the press and the release have to be seen as separate
        // pointer states.
        void Click()
        {
            scene.Frame(50, 50, true);
            scene.Frame(50, 50, false);
        }

        Click();
        button.interactable = false;
        Click();
        button.interactable = true;
        group.interactable = false;
        Click();
        // The button's own interactable is true here; the group above it is what disables it.
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        group.interactable = true;
        Click();
        // Of four clicks, the first and last count; the second is blocked by the button and the
        // third by its group.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Sliding_off_a_held_button_shows_it_released_and_sliding_back_pressed()
    {
        using var scene = new UiScene();
        var button = UiScene.Box("b", scene.Canvas.Transform, 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        scene.Frames(1);
        scene.Frame(50, 50, true);
        Assert.True(button.IsPressed());
        scene.Frame(300, 300, true);
        Assert.False(button.IsPressed());
        scene.Frame(50, 50, true);
        Assert.True(button.IsPressed());
    }
}
