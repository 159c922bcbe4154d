/*
 * Opens a window template, plays presses and drags on it, and judges the result from the vertices
 * and commands the frame produced. Open instantiates the template and runs the first frames, after
 * which objects are found by path and their rects give the pointer positions. The helpers at the
 * end then search the draw list by place or by colour, so they only reflect the most recently
 * drawn frame.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.UI;

namespace Client.Tests.UI;

/// <summary>
/// The sample window (two buttons and a scroll view) driven by the pointer timeline the window test uses, checked
/// on the draw list instead of a screenshot.
/// </summary>
public class SampleWindowTests
{
    /// <summary>
    /// Scroll items are recognised by this exact colour, so the probes below depend on the template
    /// keeping it and on nothing else in the window using it.
    /// </summary>
    private static readonly Color32 ItemColour = new(0x46, 0x82, 0xB4, 0xFF);

    [Fact]
    public void Pressing_a_button_shows_its_pressed_tint_and_releasing_clicks_it()
    {
        using var game = new UiGame(1280, 720);
        var window = Open(game);
        var a = UiGame.Find(window, "Panel/ButtonA");
        var b = UiGame.Find(window, "Panel/ButtonB");
        int clicksA = 0, clicksB = 0;
        a.GetComponent<UIButton>()!.onClick.AddListener(() => clicksA++);
        b.GetComponent<UIButton>()!.onClick.AddListener(() => clicksB++);
        // Taken from the component and not from the draw list, which gives a reference that the
        // button's tint does not affect.
        var normalA = a.GetComponent<Image>()!.color.ToColor32();
        var normalB = b.GetComponent<Image>()!.color.ToColor32();
        var centre = UiGame.ScreenCentre(a);

        // The pointer hovers for a frame before pressing, and the ten frames after the press give
        // the tint transition time to finish before the colour is read.
        game.Frame(centre, false);
        game.Frame(centre, true);
        game.Frames(10);
        var pressed = ColourInside(game.Runtime.DrawList, a);
        // the template's pressed tint is #808080: every channel about halved, alpha kept
        Assert.InRange(pressed.r, normalA.r / 2 - 1, normalA.r / 2 + 1);
        Assert.InRange(pressed.b, normalA.b / 2 - 1, normalA.b / 2 + 1);
        Assert.Equal(255, pressed.a);
        // Button B must still be drawn in its own colour, which shows that the tint stayed on the
        // pressed button.
        Assert.Equal(normalB, ColourInside(game.Runtime.DrawList, b));

        game.Frame(centre, false);
        game.Frames(10);
        Assert.Equal((1, 0), (clicksA, clicksB));
        // The pointer still rests on the button, so this only requires that the pressed tint is
        // gone, not that the plain colour is back.
        Assert.NotEqual(pressed, ColourInside(game.Runtime.DrawList, a));
    }

    [Fact]
    public void Dragging_the_scroll_view_moves_its_content_and_the_scrollbar_inside_the_mask()
    {
        using var game = new UiGame(1280, 720);
        var window = Open(game);
        var view = UiGame.Find(window, "Panel/ScrollView");
        var scroll = view.GetComponent<ScrollRect>()!;
        var bar = UiGame.Find(window, "Panel/ScrollView/Scrollbar").GetComponent<Scrollbar>()!;
        var viewRect = ((RectTransform)view.Transform).WorldRect();
        var before = DrawListProbeBounds(game.Runtime.DrawList, ItemColour);
        Assert.NotNull(before);
        // A value of 1 means scrolled to the top, the state the later comparison starts from.
        Assert.Equal(1f, bar.value, 3);

        var start = viewRect.center;
        var end = start + new Vector2(0, 150);
        game.Frame(start, false);
        game.Frame(start, true);
        game.Move(start, end, 10, down: true);
        // holding still before the release lets the coasting speed die away, so the end position is steady
        for (int i = 0; i < 20; i++)
        {
            game.Frame(end, true);
        }
        game.Frame(end, false);
        // Gives any remaining motion time to settle, so the velocity check below can demand
        // exactly zero.
        game.Frames(180);

        var after = DrawListProbeBounds(game.Runtime.DrawList, ItemColour);
        Assert.NotNull(after);
        // The pointer travels 150 units; more than 100 has to appear in the drawn items, which
        // proves that the vertices moved and not just the scroll value.
        Assert.True(after!.Value.yMax > before!.Value.yMax + 100f, $"item moved from {before} to {after}");
        Assert.True(scroll.verticalNormalizedPosition < 1f);
        Assert.Equal(scroll.verticalNormalizedPosition, bar.value, 3);
        Assert.Equal(Vector2.Zero, scroll.velocity);

        var cmd = CommandDrawing(game.Runtime.DrawList, ItemColour);
        Assert.True(cmd.Clipped);
        // The clip rect must equal the scroll view's rect, otherwise items would be drawn outside
        // it or cut off too early.
        Assert.Equal(viewRect, cmd.Clip);
    }

    private static SceneObject Open(UiGame game)
    {
        var window = TemplateInstantiator.Instantiate("Samples/UISampleWindow");
        game.Manager.UIAdd(window, 100);
        // Positions and the draw list are only usable after layout and drawing have run, so the
        // window is not returned before that.
        game.Frames(2);
        return window;
    }

    /// <summary>The colour of the vertices drawn inside an object's rect (its own quad).</summary>
    private static Color32 ColourInside(DrawList list, SceneObject obj)
    {
        var r = ((RectTransform)obj.Transform).WorldRect();
        foreach (var v in list.Vertices)
        {
            var p = v.Position;
            // Tests vertices, not coverage: a larger panel behind the object has its corners
            // outside the rect and is passed over. The first match wins, which for a button is its
            // own image, since parents are drawn before their children. The small margin absorbs
            // rounding at the edges.
            if (p.X >= r.xMin - 0.01f && p.X <= r.xMax + 0.01f && p.Y >= r.yMin - 0.01f && p.Y <= r.yMax + 0.01f)
            {
                return v.Color;
            }
        }
        throw new Xunit.Sdk.XunitException($"nothing drawn inside {obj.Name}");
    }

    /// <summary>
    /// Returns one box around every vertex of the colour, or null if there is none. Clipping is
    /// ignored, so items scrolled out of view still count and the box moves with the content as a
    /// whole.
    /// </summary>
    private static Rect? DrawListProbeBounds(DrawList list, Color32 colour)
    {
        float yMin = float.MaxValue, yMax = float.MinValue, xMin = float.MaxValue, xMax = float.MinValue;
        bool any = false;
        foreach (var v in list.Vertices)
        {
            if (v.Color == colour)
            {
                any = true;
                xMin = MathF.Min(xMin, v.Position.X);
                xMax = MathF.Max(xMax, v.Position.X);
                yMin = MathF.Min(yMin, v.Position.Y);
                yMax = MathF.Max(yMax, v.Position.Y);
            }
        }
        return any ? Rect.MinMax(xMin, yMin, xMax, yMax) : null;
    }

    private static DrawCommand CommandDrawing(DrawList list, Color32 colour)
    {
        var verts = list.Vertices;
        var idx = list.Indices;
        foreach (var c in list.Commands)
        {
            // Each command owns a run of the shared index list, and those indices point straight
            // into the vertex list; the first mesh command that uses a vertex of the colour is
            // returned.
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++)
            {
                if (c.Kind == DrawCommandKind.Mesh && verts[idx[i]].Color == colour)
                {
                    return c;
                }
            }
        }
        throw new Xunit.Sdk.XunitException("no command draws that colour");
    }
}
