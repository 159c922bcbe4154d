/*
 * Tests the life of one BuildingController play: Play starts it, AppendColorAnim adds a tile
 * colour blend to it, and it ends when its time is up, on Stop, or when another Play begins. Each
 * end calls the release callback once and then clears the effect, the value and the tile set. The
 * controller is enabled only while a play runs. Callbacks write to the shared call list, so the
 * tests can check their order and what they saw.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Controllers;

namespace Client.Tests.World;

public class BuildingControllerTests : IDisposable
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 0);

    private readonly EngineRuntime _runtime = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>A building node: the controller and a clip player on it, its root node "root" below.</summary>
    private BuildingController Node()
    {
        var o = new SceneObject("building");
        var root = new SceneObject("root");
        root.Transform.SetParent(o.Transform);
        var controller = o.AddComponent<BuildingController>();
        controller.rootNode = root.Transform;
        controller.animation = o.AddComponent<Animation>();
        return controller;
    }

    /// <summary>
    /// The text is built when the callback runs, so it records the value and effect that the
    /// controller holds at that moment.
    /// </summary>
    private Action<BuildingController> Release(string name) => c => _calls.Add($"{name} param={c.paramInt} effect={c.animEffect?.Name ?? "none"}");

    private static (HashSet<TileWorld.Tile> Tiles, SpriteRenderer Renderer) Tiles()
    {
        var renderer = new SceneObject("tile").AddComponent<SpriteRenderer>();
        return (new HashSet<TileWorld.Tile> { new() { component = renderer } }, renderer);
    }

    [Fact]
    public void A_play_of_no_time_blends_to_its_end_and_stops_in_its_first_update()
    {
        var node = Node();
        Assert.False(node.Enabled);
        var (tiles, renderer) = Tiles();
        node.Play(0, null, null, Release("a"), 7);
        // Comes after Play, since Play ends the running animation. It sets the first colour at
        // once, before any step.
        node.AppendColorAnim(tiles, Black, White);
        Assert.Equal(Black, renderer.color);
        Assert.True(node.Enabled);
        _runtime.Step(0.016f);
        Assert.Equal(White, renderer.color);
        Assert.True(tiles.Single().isTweening);
        Assert.Equal(["a param=7 effect=none"], _calls);
        // The value goes back to -1, which is also what a play without a value reports.
        Assert.Equal((false, -1), (node.Enabled, node.paramInt));
        Assert.Null(node.tileSet);
        // A further step must not call the callback again.
        _runtime.Step(0.016f);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_blend_follows_the_time_and_ends_at_its_last_colour()
    {
        var node = Node();
        var (tiles, renderer) = Tiles();
        // Moves the clock off zero, so the blend has to count from the start of the play and not
        // from the start of the engine.
        _runtime.Step(0.1f);
        node.Play(1, null, null, Release("a"));
        node.AppendColorAnim(tiles, Black, White);
        _runtime.Step(0.25f);
        _runtime.Step(0.25f);
        // Two steps of 0.25 are half of the play time of 1, so each channel stands halfway between
        // 0 and 1.
        Assert.Equal(0.5f, renderer.color.r, 3);
        Assert.Equal(0.5f, renderer.color.a, 3);
        Assert.Empty(_calls);
        _runtime.Step(0.3f);
        _runtime.Step(0.3f);
        // The steps add up to 1.1, past the end; the colour stops at its last value and does not
        // overshoot.
        Assert.Equal(White, renderer.color);
        Assert.Single(_calls);
    }

    [Fact]
    public void A_new_play_ends_the_running_one_first_and_its_callback_still_sees_the_effect_and_value()
    {
        var node = Node();
        var effect = new SceneObject("dust");
        effect.Transform.Position = new Vector3(5, 5, 5);
        node.Play(3, null, effect, Release("first"), 4);
        // Play takes the effect under the controller's node and moves it to the local origin,
        // whatever its position was before.
        Assert.Same(node.Transform, effect.Transform.Parent);
        Assert.Equal(Vector3.Zero, effect.Transform.LocalPosition);
        node.Play(3, null, null, Release("second"));
        // The first callback runs inside the second Play and still reads 4 and dust, so the old
        // state is cleared only after the callback and before the new state is set.
        Assert.Equal(["first param=4 effect=dust"], _calls);
        Assert.Null(node.animEffect);
        node.Stop();
        // The second Stop finds nothing running, so the list below has one entry for each play.
        node.Stop();
        Assert.Equal(["first param=4 effect=dust", "second param=-1 effect=none"], _calls);
    }

    [Fact]
    public void Stop_on_an_idle_controller_calls_nothing()
    {
        var node = Node();
        node.Stop();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_clip_play_animates_the_root_and_leaves_it_at_rest_after_stop()
    {
        var node = Node();
        // The curves address the child by its name, so the path has to match the name that Node
        // gives the root object.
        var clip = AnimationClip.Parse("grow", Encoding.UTF8.GetBytes("""
            { "length": 1, "loop": false, "curves": [
                { "path": "root", "property": "localScale.x", "keys": [[0, 0.2], [1, 2]] },
                { "path": "root", "property": "localPosition.y", "keys": [[0, 0], [1, 3]] } ] }
            """));
        node.Play(1, clip, null, Release("a"));
        Assert.Same(clip, node.animation!.clip);
        _runtime.Step(0.25f);
        _runtime.Step(0.25f);
        Assert.NotEqual(Vector3.One, node.rootNode!.LocalScale);
        Assert.NotEqual(Vector3.Zero, node.rootNode.LocalPosition);
        // The play is stopped halfway, with the root scaled and raised. Stop has to restore the
        // rest pose itself, because the clip never reaches its end, and it also takes the clip out
        // of the player.
        node.Stop();
        Assert.Equal((Vector3.Zero, Vector3.One), (node.rootNode.LocalPosition, node.rootNode.LocalScale));
        Assert.Null(node.animation.clip);
        Assert.Equal(0, node.animation.GetClipCount());
        Assert.False(node.animation.Enabled);
    }
}
