/*
 * Tests the components that stand around the clinic's entities, such as doors, sliders and
 * followers, and the mapping from world to panel. Each test sets a component's fields on new scene
 * objects and reads the effect on the animator, renderer, material or transform it drives. Some
 * setters act at once, others only at the next Runtime.Step or an explicit update, so the place of
 * a step is part of what is checked. Tests that need a camera use ClinicScene without its Lua
 * table; its Dispose clears the shared camera and cache.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using Q4.Scripts.Common;

namespace Client.Tests.Clinic;

public class SceneComponentTests
{
    /// <summary>
    /// Each state lasts 10 seconds, so the half-second step used below cannot run one to its end.
    /// The nodes are places inside the door: a walk that starts at one does not open it, and a walk
    /// that ends at one does not close it.
    /// </summary>
    private static (GraphicDoor Door, Animator Animator) Door(GraphicDoorTrigger[] triggers, params string[] nodes)
    {
        var o = new SceneObject("door");
        var animator = o.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = "closed", duration = 10f });
        animator.states.Add(new AnimatorState { name = "open", duration = 10f });
        animator.states.Add(new AnimatorState { name = "close", duration = 10f });
        var door = o.AddComponent<GraphicDoor>();
        door.triggers = triggers;
        door.nodes.AddRange(nodes);
        return (door, animator);
    }

    private static GraphicDoorTrigger Trigger(string a, string b, bool oneway = false) => new() { node1 = a, node2 = b, isOneway = oneway };

    [Fact]
    public void Two_roles_walking_through_open_the_door_once_and_close_it_once()
    {
        using var runtime = new EngineRuntime();
        var (door, animator) = Door([Trigger("hall", "room")]);
        door.OnMovePathBegin(1, "hall", "room");
        Assert.Equal("open", animator.CurrentState);
        // Moves the open animation forward, so that a restart by the second role would show as
        // time 0.
        runtime.Step(0.5f);
        door.OnMovePathBegin(2, "room", "hall");
        Assert.True(animator.GetCurrentStateTime(0) > 0f);       // not started again
        // Role 2 is still on its way, so this end must leave the door open; the end of the last
        // walk closes it.
        door.OnMovePathEnd(1, "hall", "room");
        Assert.Equal("open", animator.CurrentState);
        Assert.True(door.IsOpen);
        door.OnMovePathEnd(2, "room", "hall");
        Assert.Equal("close", animator.CurrentState);
        Assert.False(door.IsOpen);
    }

    /// <summary>
    /// Both ends of a walk have to match the trigger: A to C shares one node and does nothing. In
    /// the fourth row the trigger matches too, but the walk starts at one of the door's own nodes,
    /// and that rule wins.
    /// </summary>
    public static TheoryData<string, GraphicDoorTrigger, string[], string, string, bool> Walks => new()
    {
        { "a one-way trigger opens from A to B", Trigger("A", "B", true), [], "A", "B", true },
        { "but not from B to A", Trigger("A", "B", true), [], "B", "A", false },
        { "a two-way trigger opens both ways", Trigger("A", "B"), [], "B", "A", true },
        { "a walk from a node inside the door does not open it", Trigger("A", "B"), ["A"], "A", "B", false },
        { "an unrelated walk", Trigger("A", "B"), [], "A", "C", false },
    };

    [Theory, MemberData(nameof(Walks))]
    public void A_walk_opens_the_door_only_when_a_trigger_matches(string why, GraphicDoorTrigger trigger, string[] nodes, string from, string to, bool opens)
    {
        using var runtime = new EngineRuntime();
        var (door, _) = Door([trigger], nodes);
        door.OnMovePathBegin(7, from, to);
        Assert.True(opens == door.IsOpen, why);
    }

    [Fact]
    public void Repeated_and_unknown_walks_are_logged_and_change_nothing()
    {
        using var runtime = new EngineRuntime();
        var log = new MemoryLogSink();
        EngineLog.AddSink(log);
        try
        {
            var (door, animator) = Door([Trigger("A", "B")], "B");
            door.OnMovePathBegin(3, "A", "B");
            // A second begin with an id that is already walking only writes a log line.
            door.OnMovePathBegin(3, "A", "B");
            door.OnMovePathEnd(3, "A", "B");        // ends inside the door: it stays open
            Assert.True(door.IsOpen);
            // A walk from B to A ends outside the door, but id 4 never began, so it is logged and
            // the door stays open.
            door.OnMovePathEnd(4, "B", "A");
            Assert.Equal("open", animator.CurrentState);
            Assert.Contains(log.Lines, l => l.Message == "EventOnMovePathBegin repeated:3");
            Assert.Contains(log.Lines, l => l.Message == "EventOnMovePathEnd not found:4");
        }
        finally
        {
            // The sink is registered outside the runtime, so it is removed even when an assertion
            // fails.
            EngineLog.RemoveSink(log);
        }
    }

    [Fact]
    public void An_escalator_runs_by_floor_and_faster_while_its_walk_is_used()
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("escalator");
        var animator = o.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = "up" });
        animator.states.Add(new AnimatorState { name = "down" });
        // The object stays inactive while the fields are set, so activation finds the final values
        // and gives the animator speedNormal, checked right after.
        o.SetActive(false);
        var escalator = o.AddComponent<GraphicEscalator>();
        escalator.layer = 2;
        escalator.node1 = "f1";
        escalator.node2 = "f2";
        escalator.speedNormal = 0.5f;
        escalator.speedOn = 2f;
        o.SetActive(true);
        Assert.Equal(0.5f, animator.speed);
        // The escalator's own layer is 2: with layer 1 it plays "up", with layer 2 "down".
        escalator.SetLayer(1);
        Assert.Equal("up", animator.CurrentState);
        escalator.SetLayer(2);
        Assert.Equal("down", animator.CurrentState);
        // The pair matches although it is given in reverse, which selects speedOn. The next pair,
        // f2 and f3, shares only one node and brings back speedNormal.
        escalator.SetNode("f2", "f1");
        Assert.Equal(2f, animator.speed);
        escalator.SetNode("f2", "f3");
        Assert.Equal(0.5f, animator.speed);
    }

    /// <summary>
    /// With 4 sprites, sprite i shows once the value is at least i / 4. A value of 1 passes the
    /// last threshold of 0.75, while -0.1 does not even reach sprite 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 3)]        // 0, 0.25 and 0.5 are reached
    [InlineData(1f, 4)]
    [InlineData(-0.1f, 0)]
    public void A_row_of_sprites_shows_those_the_value_reaches(float value, int shown)
    {
        using var runtime = new EngineRuntime();
        var slider = new SceneObject("slider").AddComponent<SpriteSliderEx2>();
        slider.sprites = Enumerable.Range(0, 4).Select(i => new SceneObject("s" + i).AddComponent<SpriteRenderer>()).ToArray();
        slider.Value = value;
        Assert.Equal(shown, slider.sprites.Count(s => s!.Enabled));
        // A slider with no sprites assigned has to accept a value without throwing.
        new SceneObject("empty").AddComponent<SpriteSliderEx2>().Value = 0.5f;
    }

    /// <summary>
    /// The value is clamped to 0..1 first and then mapped into Range. For 2 the property keeps 1
    /// and the shader gets 0.2 + 1 x 0.6 = 0.8; for -1 they are 0 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 0.8f)]
    [InlineData(-1f, 0f, 0.2f)]
    public void A_fill_slider_clamps_its_value_into_its_range(float value, float stored, float shader)
    {
        using var runtime = new EngineRuntime();
        var o = new SceneObject("fill");
        var renderer = o.AddComponent<SpriteRenderer>();
        // The sprite covers x 4 to 12 of a 16-pixel texture, which gives the 0.25 and 0.75
        // expected in _UVRect; its full height gives 0 and 1.
        renderer.sprite = new Sprite(new Texture(16, 16, new byte[16 * 16 * 4]), new Rect(4f, 0f, 8f, 16f));
        var slider = o.AddComponent<SpriteSlider2>();
        slider.Range = new Vector2(0.2f, 0.8f);
        slider.Value = value;
        // K is clamped as well: 3 reaches the material as 1.
        slider.K = 3f;
        Assert.Equal(stored, slider.Value);
        Assert.Equal(shader, renderer.material.GetFloat("_Value"), 5);
        Assert.Equal(1f, renderer.material.GetFloat("_K"));
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 1f), renderer.material.GetVector("_UVRect"));
    }

    [Fact]
    public void A_position_slider_moves_between_its_ends_unclamped()
    {
        using var runtime = new EngineRuntime();
        var slider = new SceneObject("bar").AddComponent<SpriteSliderEx>();
        slider.pos1 = new Vector3(1f, 0f, 0f);
        slider.pos2 = new Vector3(3f, 2f, 0f);
        // At 1.5 the bar goes past its end by half the way: x is 1 + 2 x 1.5 = 4 and y is 0 + 2 x
        // 1.5 = 3.
        slider.Value = 1.5f;
        Assert.Equal(new Vector3(4f, 3f, 0f), slider.Transform.LocalPosition);
    }

    /// <summary>
    /// The clamped number has to arrive in two places, the property and the target's material, so
    /// that reading Fade agrees with what the shader receives.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(-1f, 0f)]
    [InlineData(40f, 40f)]
    public void A_hole_fade_is_kept_within_0_and_100(float fade, float stored)
    {
        using var runtime = new EngineRuntime();
        var target = new SceneObject("overlay", new RectTransform()).AddComponent<Image>();
        target.material = new Material("UI/Hole");
        var hole = new SceneObject("hole", new RectTransform()).AddComponent<HoleRectangle>();
        hole.Target = target;
        hole.Fade = fade;
        Assert.Equal(stored, hole.Fade);
        Assert.Equal(stored, target.material.GetFloat("_Fade"));
    }

    [Fact]
    public void A_sprite_group_fades_its_sprites_and_skeletons_on_the_next_frame()
    {
        using var runtime = new EngineRuntime();
        var group = new SceneObject("group");
        var sprite = new SceneObject("sprite");
        sprite.Transform.SetParent(group.Transform);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.color = new Color(1f, 0.5f, 0.25f, 1f);
        var spineObj = new SceneObject("spine");
        spineObj.Transform.SetParent(group.Transform);
        var spine = spineObj.AddComponent<Engine.Skeletons.SkeletonAnimation>();
        spine.skeletonDataAsset = CharacterFixture.Asset();
        spine.Initialize(true);
        var fade = group.AddComponent<SpriteGroup>();
        fade.alpha = 0.4f;
        // Setting alpha has not touched the sprite yet. The group writes it during a frame, and a
        // step of zero length is enough.
        Assert.Equal(1f, renderer.color.a);
        runtime.Step(0f);
        // Red, green and blue are kept; only the alpha changes.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.4f), renderer.color);
        Assert.Equal(0.4f, spine.Skeleton!.A);
    }

    [Fact]
    public void A_dummy_takes_the_followed_place_at_once_and_then_by_its_flags()
    {
        using var runtime = new EngineRuntime();
        var target = new SceneObject("target");
        target.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        target.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        target.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var dummy = new SceneObject("dummy").AddComponent<ExtraDummy>();
        // Position and rotation are copied at once, before a flag is set or a frame runs. Scale is
        // not copied, so the dummy keeps 1 beside a target scaled to 2.
        dummy.SetDummy(target.Transform);
        Assert.Equal(new Vector3(1f, 2f, 3f), dummy.Transform.Position);
        Assert.Equal(target.Transform.Rotation, dummy.Transform.Rotation);
        Assert.Equal(Vector3.One, dummy.Transform.LocalScale);

        dummy.syncPosition = true;
        target.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        runtime.Step(0.1f);
        Assert.Equal(new Vector3(5f, 0f, 0f), dummy.Transform.Position);
        // The pause flag overrides syncPosition: the target moves on to 6 and the dummy stays at
        // 5.
        dummy.pause = true;
        target.Transform.LocalPosition = new Vector3(6f, 0f, 0f);
        runtime.Step(0.1f);
        Assert.Equal(new Vector3(5f, 0f, 0f), dummy.Transform.Position);
        // Clear switches syncing off but leaves pause as it was, so a dummy that is used again is
        // still paused.
        dummy.Clear();
        Assert.False(dummy.syncPosition);
        Assert.True(dummy.pause);
    }

    [Fact]
    public void A_ui_follower_takes_its_offset_at_the_next_update_and_mapping_needs_a_camera()
    {
        using var scene = new ClinicScene(manager: null, bind: false);
        var parent = new SceneObject("panel", new RectTransform());
        ((RectTransform)parent.Transform).sizeDelta = new Vector2(1000f, 800f);
        var label = new SceneObject("label", new RectTransform());
        label.Transform.SetParent(parent.Transform);
        var follow = label.AddComponent<ExtraDummyUI>();
        follow.SetDummyPos(1f, 0f, 0f);
        var first = ((RectTransform)label.Transform).anchoredPosition;
        // SetOffset only stores the offset; the label stays where it is until UpdatePos places it
        // again.
        follow.SetOffset(5f, 7f);
        Assert.Equal(first, ((RectTransform)label.Transform).anchoredPosition);
        follow.UpdatePos();
        Assert.Equal(first + new Vector2(5f, 7f), ((RectTransform)label.Transform).anchoredPosition);

        // Without a camera the mapping returns zero instead of throwing.
        ExtraHelper.SetCamera(null);
        Assert.Equal(Vector2.Zero, ExtraHelper.WorldPosToRectTransformPos((RectTransform)parent.Transform, new Vector3(3f, 4f, 0f)));
    }

    [Fact]
    public void The_cached_mapping_follows_a_resized_screen_and_a_zoomed_camera()
    {
        using var scene = new ClinicScene(manager: null, bind: false);
        var panel = new SceneObject("panel", new RectTransform());
        var rt = (RectTransform)panel.Transform;
        rt.sizeDelta = new Vector2(1000f, 800f);
        var world = new Vector3(2f, 1f, 0f);
        // The first call fills the cache. From here on the cached result is compared with the
        // uncached one after each change it has to notice.
        var before = ExtraHelper.WorldPosToRectTransformPosCached(rt, world);
        Assert.Equal(ExtraHelper.WorldPosToRectTransformPos(rt, world), before);

        // Neither the camera nor the panel is touched here, so the screen size itself must count
        // when a cached mapping is judged out of date.
        scene.Runtime.Screen.SetSize(2000, 800);
        Assert.Equal(ExtraHelper.WorldPosToRectTransformPos(rt, world), ExtraHelper.WorldPosToRectTransformPosCached(rt, world));
        // Halving the size doubles the scale from 100 to 200 pixels a unit. The point therefore
        // moves away from the centre, and the last check shows that the zoom really changed the
        // result.
        scene.Camera.orthographicSize = 2f;
        var zoomed = ExtraHelper.WorldPosToRectTransformPosCached(rt, world);
        Assert.Equal(ExtraHelper.WorldPosToRectTransformPos(rt, world), zoomed);
        Assert.NotEqual(before, zoomed);
    }
}
