/*
 * Tests GuideMask, the dark layer that cuts holes around guide targets, on a small canvas with one
 * button. The constructor builds the scene and each test then adds holes, overlays, clicks or
 * fades, and steps the runtime by hand so that tracing, destruction and tweens take effect. Hole
 * results are read back from the arrays in the mask's material, whose centres are measured from
 * the centre of the mask. Further tests cover the input proxy and the same calls made from Lua.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine;
using Engine.Assets;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using LuaHost;
using Module.Guide;

namespace Client.Tests.Guide;

public sealed class GuideMaskTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly SceneObject _canvas;
    private readonly GuideMask _mask;
    private readonly Image _button;

    public GuideMaskTests()
    {
        _runtime.Screen.SetSize(1000, 800);
        _canvas = new SceneObject("canvas", new RectTransform());
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<GraphicRaycaster>();
        EventSystem.Install(_runtime);
        // a 200 x 80 button whose centre is at (300, 200) of the screen, i.e. (-200, -200) from the mask's centre
        _button = UiBox.Image("button", _canvas.Transform, 200, 160, 200, 80);
        _button.SceneObject.AddComponent<Button>();
        ((RectTransform)_button.Transform).pivot = new Vector2(0.5f, 0.5f);
        ((RectTransform)_button.Transform).anchoredPosition = new Vector2(300, 200);
        var maskObj = UiBox.Rect("mask", _canvas.Transform, 0, 0, 1000, 800).SceneObject;
        maskObj.Transform.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        ((RectTransform)maskObj.Transform).anchoredPosition = new Vector2(500, 400);
        // Inactive while it is put together, so the mask is switched on with its image, colour and
        // material already in place.
        maskObj.SetActive(false);
        var image = maskObj.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.8f);
        image.material = new Material(MaterialEffects.GuideShader);
        _mask = maskObj.AddComponent<GuideMask>();
        maskObj.SetActive(true);
        // Runs one frame without letting time pass, so tests begin with a settled scene and no
        // fade progress.
        _runtime.Step(0f);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// runtime and releases it here.
    /// </summary>
    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// X and Y hold the hole's centre, Z and W its size. The material is read afresh on each call,
    /// so a value taken after a step is current.
    /// </summary>
    private Vector4 Rect(int slot) => _mask.m_Material!.GetVectorArray("_arrayRect")[slot];

    [Fact]
    public void Four_slots_are_handed_out_lowest_first_and_a_fifth_is_refused()
    {
        var t = _button.Transform;
        // The spread runs the query right here, so the four holes exist before the fifth is tried.
        int[] got = [.. Enumerable.Range(0, 4).Select(_ => _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Circle, t, Vector2.Zero, true, 0f))];
        Assert.Equal([0, 1, 2, 3], got);
        Assert.Equal(-1, _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, t, Vector2.Zero, true, 0f));
        // Freeing a slot in the middle shows that the next hole reuses number 1 instead of being
        // appended.
        _mask.HoleClear(1);
        Assert.Equal(1, _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, t, Vector2.Zero, true, 0f));
        Assert.Equal(4, _mask.m_Material!.GetInt("_Count"));
        _mask.HoleClearAll();
        // A type of 0 marks a slot as empty.
        Assert.Equal([0f, 0f, 0f, 0f], _mask.m_Material.GetFloatArray("_arrayType").ToArray());
    }

    public static TheoryData<string, eGuideTargetShape, bool, float, float, float> Sizes => new()
    {
        { "a circle on a 200 x 80 button: its smaller side", eGuideTargetShape.Circle, true, 0f, 80f, 80f },
        { "a box on it: half its sides", eGuideTargetShape.Box, true, 0f, 100f, 40f },
        { "a world object with radius 0: the default", eGuideTargetShape.Circle, false, 0f, 150f, 150f },
        { "a world object with radius 60", eGuideTargetShape.Circle, false, 60f, 60f, 60f },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Hole_sizes_come_from_the_target_rect_or_the_radius(string why, eGuideTargetShape shape, bool rect, float radius, float z, float w)
    {
        // The world object has no RectTransform, so its size must come from the radius, or from
        // 150 when that is 0.
        var target = rect ? _button.Transform : new SceneObject("bed").Transform;
        int slot = _mask.HoleAdd(rect ? eGuideTargetType.UI : eGuideTargetType.Deco, shape, target, Vector2.Zero, false, radius);
        // For the 200 x 80 button a circle gets 80 in both parts, a box 100 and 40. The row's text
        // is passed along to name the failing case.
        Assert.True(new Vector2(z, w) == new Vector2(Rect(slot).Z, Rect(slot).W), why);
    }

    [Fact]
    public void Traced_holes_follow_their_targets_and_untraced_ones_keep_the_centre_they_got()
    {
        int traced = _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, _button.Transform, new Vector2(5f, 0f), true, 0f);
        int fixedHole = _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Circle, _button.Transform, Vector2.Zero, false, 0f);
        // With no target the offset alone becomes the centre.
        int deco = _mask.HoleAdd(eGuideTargetType.Deco, eGuideTargetShape.Circle, null, new Vector2(30f, -20f), false, 50f);
        // The offset is added to the target's place: -200 + 5 = -195.
        Assert.Equal(new Vector2(-195f, -200f), new Vector2(Rect(traced).X, Rect(traced).Y));
        Assert.Equal(new Vector2(-200f, -200f), new Vector2(Rect(fixedHole).X, Rect(fixedHole).Y));
        Assert.Equal(new Vector2(30f, -20f), new Vector2(Rect(deco).X, Rect(deco).Y));

        ((RectTransform)_button.Transform).anchoredPosition += new Vector2(100f, 0f);
        // Traced holes are moved during a frame, so the new button position is not visible in the
        // material before this step.
        _runtime.Step(0f);
        // The offset is kept while following: -200 + 100 + 5 = -95.
        Assert.Equal(new Vector2(-95f, -200f), new Vector2(Rect(traced).X, Rect(traced).Y));
        Assert.Equal(new Vector2(-200f, -200f), new Vector2(Rect(fixedHole).X, Rect(fixedHole).Y));
    }

    [Fact]
    public void An_unknown_shape_is_refused_before_anything_is_stored()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _mask.HoleAdd(eGuideTargetType.UI, (eGuideTargetShape)7, _button.Transform, Vector2.Zero, true, 0f));
        // The first slot would have been used, so its untouched shape and type show that the check
        // comes before any write.
        Assert.Equal(eGuideTargetShape.None, _mask.arrayHole[0].shape);
        Assert.Equal(0f, _mask.arrayType[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => GuideUtils.WorldToCanvasPos((eGuideTargetType)9, _mask.maskTransForm!, _button.Transform));
    }

    [Fact]
    public void A_click_on_an_overlaid_copy_reports_the_real_button_and_the_dark_area_reports_none()
    {
        var overlay = UiBox.Rect("overlay", _canvas.Transform, 0, 0, 1000, 800);
        _mask.HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, _button.Transform, Vector2.Zero, true, 0f);
        _mask.OverlaySet(overlay, _button.Transform);
        _mask.OverlaySet(overlay, _button.Transform);      // again: the old copy is replaced, not orphaned
        _runtime.Step(0f);
        // The copies are keyed by the real button's transform, which is how a second call finds
        // the one to replace.
        Assert.Single(_mask.targetCanvas);
        _runtime.Step(0f);
        Assert.Equal(1, overlay.ChildCount);
        var copy = _mask.targetCanvas[_button.Transform];
        // The copy takes no raycasts, so it cannot catch the click in place of the button
        // underneath.
        Assert.False(copy.GetComponent<Image>()!.raycastTarget);
        Assert.Equal(_button.Transform.Position, copy.Position);

        var clicked = new List<Transform?>();
        _mask.onClick = clicked.Add;
        // The first point is the button's centre, the second lies outside it. Both clicks return
        // true, so the mask uses up the click even when it reports null.
        Assert.True(_mask.OnPointerClick(new PointerEventData(EventSystem.current!) { position = new Vector2(300f, 200f) }));
        Assert.True(_mask.OnPointerClick(new PointerEventData(EventSystem.current!) { position = new Vector2(800f, 700f) }));
        Assert.Equal([_button.Transform, null], clicked);

        _mask.OverlayClear();
        // The removed copy leaves the overlay's child list once a frame has run.
        _runtime.Step(0f);
        Assert.Equal(0, overlay.ChildCount);
    }

    [Fact]
    public void The_dark_layer_fades_in_over_half_a_second_and_can_be_hidden_during_the_fade()
    {
        var image = _mask.m_Image!;
        // The 0.8 given in the constructor is kept as the goal of the fade while the image itself
        // starts invisible.
        Assert.Equal(0f, image.color.a);
        _mask.SetTransparent(false, true);
        _runtime.Step(0.25f);
        Assert.InRange(image.color.a, 0.1f, 0.79f);
        _mask.SetTransparent(false, true);       // no change: the fade goes on
        // 0.25 + 0.3 passes the half second. Had the repeated call restarted the fade, the alpha
        // would still be below 0.8 here.
        _runtime.Step(0.3f);
        Assert.Equal(0.8f, image.color.a, 3);
        Assert.Null(_mask.tweenTransparent);

        _mask.SetTransparent(true, true);
        _runtime.Step(0.1f);
        // With false as second argument the change is immediate: the layer returns to 0.8 without
        // a frame in between.
        _mask.SetTransparent(false, false);
        Assert.Equal(0.8f, image.color.a, 3);
        // Longer than what was left of the interrupted fade, so a tween still running would show
        // up as a lower alpha.
        _runtime.Step(0.5f);
        Assert.Equal(0.8f, image.color.a, 3);
    }

    [Fact]
    public void An_input_proxy_gets_the_drags_handed_on_and_may_consume_the_click()
    {
        var proxy = new SceneObject("proxy").AddComponent<RecordingInput>();
        _mask.inputProxy = proxy;
        var clicked = 0;
        _mask.onClick = _ => clicked++;
        var data = new PointerEventData(EventSystem.current!) { position = new Vector2(1f, 1f) };
        _mask.OnPointerDown(data);
        _mask.OnBeginDrag(data);
        // The mask is told true but hands the proxy false, as the recorded "drag False" shows.
        _mask.OnDrag(data, true);
        _mask.OnEndDrag(data);
        _mask.OnPointerUp(data);
        // Set just before the click: a proxy that returns true there keeps onClick from being
        // called, so the counter stays 0.
        proxy.Consume = true;
        Assert.True(_mask.OnPointerClick(data));
        Assert.Equal(["down", "begin", "drag False", "end", "up", "click"], proxy.Calls);
        Assert.Equal(0, clicked);
    }

    [Fact]
    public void Scripts_reach_the_guide_mask()
    {
        using var env = new LuaEnv();
        env.Lua["mask"] = _mask;
        env.Lua["button"] = _button.Transform;
        var results = env.DoString("""
            local slot = mask:HoleAdd(eGuideTargetType.UI, eGuideTargetShape.Box, button, Vector2(0, 0), true, 0)
            mask:SetTransparent(false, false)
            local seen
            mask.onClick = function(t) seen = t end
            mask:OverlaySet(button.Parent, button)
            mask:OverlayClear()
            mask:HoleClear(slot)
            mask:HoleClearAll()
            local p = GuideUtils.WorldToCanvasPos(eGuideTargetType.Deco, mask.maskTransForm, button)
            return slot, p.X, mask.isTransparent
            """);
        // Floats and ints are widened to double and long first, since boxed numbers of different
        // types do not compare as equal.
        Assert.Equal(new object?[] { 0L, 0.0, false }, results.Select(v => v is float f ? (double)f : v is int i ? (long)i : v).ToArray());
    }

    /// <summary>
    /// Writes down the order of the calls it receives; Consume is the answer it gives to a click.
    /// </summary>
    private sealed class RecordingInput : InputBase
    {
        public readonly List<string> Calls = new();
        public bool Consume;

        public override bool OnPointerClick(BaseEventData eventData)
        {
            Calls.Add("click");
            return Consume;
        }

        public override void OnPointerDown(BaseEventData eventData) => Calls.Add("down");

        public override void OnPointerUp(BaseEventData eventData) => Calls.Add("up");

        public override void OnBeginDrag(BaseEventData eventData) => Calls.Add("begin");

        public override void OnEndDrag(BaseEventData eventData) => Calls.Add("end");

        public override void OnDrag(BaseEventData eventData, bool native) => Calls.Add("drag " + native);
    }
}
