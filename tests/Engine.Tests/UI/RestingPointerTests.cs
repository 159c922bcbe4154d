/*
 * Verifies that a mouse fed the same position frame after frame still gets a fresh hover when the
 * scene beneath it changes, and that no raycast is spent when nothing did. Rig builds overlapping
 * boxes on two canvases and runs frames until the target is hovered. Changes holds one mutation
 * per name, and Cases pairs those names with the hover expected one and two frames later; the
 * theory joins the two by string. The remaining tests look at enter and exit events, at the number
 * of raycasts, and at how nested canvas groups decide what is hit. Timing matters throughout,
 * because a frame's raycast works on what the previous frame drew.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A pointer that rests keeps its last raycast only while nothing it could hit changed: every change under a resting
/// mouse must be seen in the frame the raycast would have seen it.
/// </summary>
public class RestingPointerTests
{
    /// <summary>
    /// This point lies inside the base, target, dialog and cover boxes, which all start at the
    /// corner (0, 0), so draw order and the state of the objects decide which one is hit.
    /// </summary>
    private static readonly Vector2 At = new(50, 50);

    /// <summary>A full-screen base, and a target box in a holder (with a group and a mask) under the resting mouse.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The holder comes after the base in the hierarchy, so the target covers the base. The
        /// popup canvas has order -1 and stays hidden behind both until a change brings it forward.
        /// </summary>
        public Rig()
        {
            Scene = new UiScene();
            Base = UiScene.Box("base", Scene.Canvas.Transform, 0, 0, 1000, 600);
            Holder = UiScene.Rect("holder", Scene.Canvas.Transform, 0, 0, 400, 400);
            Group = Holder.SceneObject.AddComponent<CanvasGroup>();
            Mask = Holder.SceneObject.AddComponent<RectMask2D>();
            Target = UiScene.Box("target", Holder, 0, 0, 200, 200);
            Popup = Scene.MakeCanvas("popup", -1);
            UiScene.Box("dialog", Popup.Transform, 0, 0, 100, 100);
            // Two frames are needed: the first raycast has no draw to walk yet, and the second one
            // finds the target in what the first frame drew.
            Scene.Frame(At.X, At.Y, false);
            Scene.Frame(At.X, At.Y, false);
        }

        public UiScene Scene { get; }
        public Image Base { get; }
        public RectTransform Holder { get; }
        public CanvasGroup Group { get; }
        public RectMask2D Mask { get; }
        public Image Target { get; }
        public Canvas Popup { get; }

        /// <summary>
        /// Reads the pointer data stored under id -1, the one the fed mouse uses. It gives
        /// "nothing" both when that data is missing and when no object is entered.
        /// </summary>
        public string Hovered => Scene.Events.TryGetPointerData(-1, out var data) && data.pointerEnter is { } o ? o.Name : "nothing";

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Each action runs between two frames and must take the point away from the target or put
    /// something in front of it. Scaling the holder to 0.1, for instance, leaves the target
    /// covering 20x20, short of (50, 50). The OnUpdate variants merely attach a script here, so
    /// their change happens during the next step; it repeats in later updates but writes the same
    /// value.
    /// </summary>
    private static readonly Dictionary<string, Action<Rig>> Changes = new()
    {
        ["the target moved away"] = r => r.Target.rectTransform.anchoredPosition = new Vector2(600, 300),
        ["the target's holder moved away"] = r => r.Holder.anchoredPosition = new Vector2(600, 300),
        ["the holder scaled down"] = r => r.Holder.LocalScale = new Vector3(0.1f, 0.1f, 1f),
        ["the target shrunk"] = r => r.Target.rectTransform.sizeDelta = new Vector2(10, 10),
        ["the target stopped catching rays"] = r => r.Target.raycastTarget = false,
        ["the target's padding left the pointer out"] = r => r.Target.raycastPadding = new Vector4(100, 0, 0, 0),
        ["the target switched off"] = r => r.Target.Enabled = false,
        ["the holder deactivated"] = r => r.Holder.SceneObject.SetActive(false),
        ["the target destroyed"] = r => SceneObject.DestroyImmediate(r.Target.SceneObject),
        ["the holder's group let rays through"] = r => r.Group.blocksRaycasts = false,
        ["the holder's mask shrunk past the pointer"] = r => r.Mask.padding = new Vector4(100, 0, 0, 0),
        ["the holder's group let rays through in a script's update"] = r => r.Scene.Canvas.SceneObject.AddComponent<OnUpdate>().Run = () => r.Group.blocksRaycasts = false,
        ["the holder's mask shrunk in a script's update"] = r => r.Scene.Canvas.SceneObject.AddComponent<OnUpdate>().Run = () => r.Mask.padding = new Vector4(100, 0, 0, 0),
        ["the target moved in a script's update"] = r => r.Scene.Canvas.SceneObject.AddComponent<OnUpdate>().Run = () => r.Target.rectTransform.anchoredPosition = new Vector2(600, 300),
        ["a blocking group added on the target"] = r => r.Target.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false,
        ["the target reparented into the canvas behind"] = r => r.Target.rectTransform.SetParent(r.Popup.Transform, worldPositionStays: false),
        ["the other canvas sorted in front"] = r => r.Popup.sortingOrder = 100,
        ["the base's raycaster switched off"] = r => r.Scene.Canvas.GetComponent<GraphicRaycaster>()!.Enabled = false,
    };

    /// <summary>
    /// The names must match the keys of Changes exactly: an unknown name throws at the lookup, and
    /// a change with no row here is not run. Switching off the raycaster takes out base and target
    /// together, since both belong to that canvas, which is why the dialog behind them is expected.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // change, hovered one frame later, hovered two frames later
        { "the target moved away", "base", "base" },
        { "the target's holder moved away", "base", "base" },
        { "the holder scaled down", "base", "base" },
        { "the target shrunk", "base", "base" },
        { "the target stopped catching rays", "base", "base" },
        { "the target's padding left the pointer out", "base", "base" },
        { "the target switched off", "base", "base" },
        { "the holder deactivated", "base", "base" },
        { "the target destroyed", "base", "base" },
        { "the holder's group let rays through", "base", "base" },
        { "the holder's mask shrunk past the pointer", "base", "base" },
        { "a blocking group added on the target", "base", "base" },
        // a script's update runs after the frame's raycast, so the next frame sees it
        { "the holder's group let rays through in a script's update", "target", "base" },
        { "the holder's mask shrunk in a script's update", "target", "base" },
        { "the target moved in a script's update", "target", "base" },
        // the raycast walks the last draw, which still had the target in its old place in the hierarchy
        { "the target reparented into the canvas behind", "target", "base" },
        { "the other canvas sorted in front", "dialog", "dialog" },
        { "the base's raycaster switched off", "dialog", "dialog" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_change_under_a_resting_pointer_is_seen(string change, string oneFrameLater, string twoFramesLater)
    {
        using var rig = new Rig();
        // Without this starting point a case expecting "base" could pass although its change had
        // no effect.
        Assert.Equal("target", rig.Hovered);

        Changes[change](rig);
        // The same position and button state are fed again, so a different hover can come from the
        // change alone.
        rig.Scene.Frame(At.X, At.Y, false);
        Assert.Equal(oneFrameLater, rig.Hovered);
        rig.Scene.Frame(At.X, At.Y, false);
        Assert.Equal(twoFramesLater, rig.Hovered);
    }

    [Fact]
    public void A_box_opened_under_a_resting_pointer_is_entered_once_drawn()
    {
        using var rig = new Rig();
        var log = new List<string>();
        // The recorder is attached after the target was entered, so the log holds no enter event
        // for it.
        rig.Target.SceneObject.AddComponent<ClickRecorder>().Log = log;
        var cover = UiScene.Box("cover", rig.Scene.Canvas.Transform, 0, 0, 100, 100);
        cover.SceneObject.AddComponent<ClickRecorder>().Log = log;

        // The first frame draws the new cover, and the second one's raycast can then hit it.
        rig.Scene.Frame(At.X, At.Y, false);
        rig.Scene.Frame(At.X, At.Y, false);

        Assert.Equal("cover", rig.Hovered);
        // Comparing the whole list also proves the order, exit before enter, and that neither
        // event is repeated.
        Assert.Equal(new[] { "target:exit", "cover:enter" }, log);
    }

    [Fact]
    public void A_resting_pointer_over_an_unchanged_canvas_is_not_raycast_again_until_something_moves()
    {
        using var scene = new UiScene();
        var probe = Rect("probe", scene.Canvas.Transform).SceneObject.AddComponent<CountingImage>();
        scene.Frame(At.X, At.Y, false);
        scene.Frame(At.X, At.Y, false);
        // The baseline is taken after the canvas has been drawn and hit, so the two idle frames
        // that follow must add nothing to it.
        int asked = probe.Asked;

        scene.Frame(At.X, At.Y, false);
        scene.Frame(At.X, At.Y, false);
        Assert.Equal(asked, probe.Asked);

        // Three separate reasons for a new raycast follow, each adding exactly one: the pointer
        // moves by a pixel, the button goes down in place, and the image moves under a held
        // button. The point stays inside the 200x200 image throughout.
        scene.Frame(At.X + 1, At.Y, false);
        Assert.Equal(asked + 1, probe.Asked);
        scene.Frame(At.X + 1, At.Y, true);
        Assert.Equal(asked + 2, probe.Asked);
        probe.rectTransform.anchoredPosition += new Vector2(1, 0);
        scene.Frame(At.X + 1, At.Y, true);
        Assert.Equal(asked + 3, probe.Asked);
    }

    [Fact]
    public void Groups_that_ignore_their_parents_answer_apart_from_their_siblings_in_one_raycast()
    {
        // one raycast walks both graphics up through the same blocking-off root group, entered in two ways
        using var scene = new UiScene();
        var root = Rect("root", scene.Canvas.Transform);
        root.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var own = Rect("own", root);
        // Ignoring parent groups ends the climb at this group, which still blocks rays, so the
        // root's setting does not reach "free". The boxes under "plain" have no such stop and
        // inherit it.
        own.SceneObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        UiScene.Box("free", own, 0, 0, 200, 200);
        var plain = Rect("plain", root);
        UiScene.Box("blocked", plain, 0, 0, 200, 200);
        UiScene.Box("blocked-front", plain, 0, 0, 200, 200);
        // A raycast walks the last draw, so a frame has to run before anything can be hit.
        scene.Frames(1);

        var hits = scene.RaycastAt(At.X, At.Y);

        Assert.Equal(new[] { "free" }, hits.Select(h => h.gameObject!.Name));
    }

    /// <summary>
    /// The 200x200 size at the parent's corner keeps the test point inside.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent) => UiScene.Rect(name, parent, 0, 0, 200, 200);

    /// <summary>Runs an action in each update.</summary>
    private sealed class OnUpdate : Component
    {
        /// <summary>
        /// May stay null, in which case an update does nothing.
        /// </summary>
        public Action? Run;

        protected override void Update() => Run?.Invoke();
    }

    /// <summary>An image that counts how often a raycast asks it whether a hit counts.</summary>
    private sealed class CountingImage : Image
    {
        public int Asked;

        public override bool Raycast(Vector2 screenPoint, Camera? eventCamera)
        {
            // Counted before the base decides, so a refused hit counts as a question too.
            Asked++;
            return base.Raycast(screenPoint, eventCamera);
        }
    }
}
