/*
 * Checks how the Animator finds states, advances their time and picks its defaults, using small
 * clips whose effect can be read from one position. Most of the tests share the Door fixture,
 * which has two states on layer 0 and one on layer 1, and step the runtime by chosen times. The
 * last test builds its states from a controller asset instead.
 */
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The clip lasts one second and moves x in a straight line from 0 to 10, so x is ten times the
    /// clip time: 0.25 seconds gives 2.5.
    /// </summary>
    private static AnimationClip Clip(string name, bool loop) => AnimationClip.Parse(name, Encoding.UTF8.GetBytes(
        $$"""{ "length": 1, "loop": {{(loop ? "true" : "false")}}, "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [1, 10]] } ] }"""));

    private static (EngineRuntime, SceneObject, Animator) Door()
    {
        var runtime = new EngineRuntime();
        var obj = new SceneObject("door");
        // Kept off while the states are added, so that the default state is already there when the
        // object is switched on and the animator looks for it.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.states.Add(new AnimatorState { name = "open", clip = Clip("open", false) });
        animator.states.Add(new AnimatorState { name = "spin", clip = Clip("spin", true), speed = 2f });
        animator.states.Add(new AnimatorState { name = "blink", layer = 1, clip = Clip("blink", false) });
        // Only layer 0 gets a default; layer 1 stays without one, which the switching test relies
        // on.
        animator.defaultStates.Add("spin");
        obj.SetActive(true);
        return (runtime, obj, animator);
    }

    [Theory]
    [InlineData("open", 0, true)]
    [InlineData("blink", 1, true)]
    [InlineData("blink", 0, false)]   // another layer's state
    [InlineData("close", 0, false)]
    public void States_are_found_by_name_hash_and_layer(string name, int layer, bool found)
    {
        var (runtime, _, animator) = Door();
        using var _r = runtime;
        Assert.Equal(found, animator.HasState(layer, Animator.StringToHash(name)));
        // The two overloads take their arguments in opposite order and must agree, also when the
        // name exists on another layer only.
        Assert.Equal(found, animator.HasState(name, layer));
    }

    [Fact]
    public void Speed_scales_time_and_a_state_that_does_not_loop_stops_at_its_end()
    {
        var (runtime, obj, animator) = Door();
        using var _r = runtime;
        // A step of zero length gets the animator going without moving any clip time.
        runtime.Step(0f);
        animator.Play("open", 0);
        animator.speed = 0.5f;
        runtime.Step(0.25f);
        runtime.Step(0.25f);
        // Two steps of 0.25 at half speed make 0.25 seconds of clip time, hence 2.5.
        Assert.Equal(2.5f, obj.Transform.LocalPosition.X, 1e-4f);
        animator.speed = 1f;
        runtime.Step(0.25f);
        runtime.Step(0.25f);
        runtime.Step(0.25f);
        runtime.Step(0.25f);
        // Four more steps at full speed would bring the time to 1.25, past the clip's length of 1,
        // so the state stops and x holds the last key's value of 10.
        Assert.False(animator.IsPlaying);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 1e-4f);

        animator.Play("close", 0);           // unknown: nothing changes
        Assert.Equal("open", animator.CurrentState);
    }

    [Fact]
    public void Switching_the_object_off_and_on_restarts_at_the_default_state()
    {
        var (runtime, obj, animator) = Door();
        using var _r = runtime;
        runtime.Step(0f);
        Assert.Equal("spin", animator.CurrentState);
        runtime.Step(0.15f);
        runtime.Step(0.15f);
        // the state's own speed of 2: 0.6 of the looping clip
        Assert.Equal(6f, obj.Transform.LocalPosition.X, 1e-4f);
        animator.Play("open", 0);
        // Starts something on layer 1, so that the empty state name checked below proves it was
        // stopped.
        animator.Play("blink", 1);
        runtime.Step(0.2f);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal("spin", animator.CurrentState);
        Assert.Equal("", animator.GetCurrentStateName(1));      // a layer without a default state stops
        // Checked before the next step: switching on has already chosen the default state and set
        // its time back to the start.
        Assert.Equal(0f, animator.GetCurrentStateTime(0));
        runtime.Step(0.3f);
        runtime.Step(0.3f);
        Assert.True(animator.IsPlaying);
        Assert.Equal(2f, obj.Transform.LocalPosition.X, 1e-4f);    // 1.2 wraps to 0.2
    }

    [Fact]
    public void A_controller_asset_gives_the_layers_states_and_defaults()
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject("escalator");
        var animator = obj.AddComponent<Animator>();
        // The second layer names no default, and its state refers to a clip this test does not
        // supply; the state must still be found.
        animator.runtimeAnimatorController = new AnimatorController(Encoding.UTF8.GetBytes(
            """{"layers":[{"default":"up","states":[{"name":"up","speed":1},{"name":"down"}]},{"states":[{"name":"glow","clip":"missing.anim"}]}]}"""));
        Assert.True(animator.HasState("down", 0));
        Assert.True(animator.HasState("glow", 1));
        Assert.Equal(2, animator.layerCount);
        // The controller was assigned while the object was already on, so it is switched off and
        // on to make the animator enter the new default state.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal("up", animator.CurrentState);
    }
}
