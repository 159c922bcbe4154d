/*
 * Checks clips on their own and as played by the Animation component. The Bounce clip is shared by
 * the tests: its curves are sampled directly for the linear and smooth cases, then played on a
 * small object tree to see the values reach a child's transform and a component. Further cases
 * cover malformed files and a player left without clips.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Scene;
using AnimationComponent = Engine.Animation.Animation;

namespace Engine.Tests.Animation;

public class ClipPlayerTests
{
    /// <summary>
    /// A key is a time and a value, optionally followed by two slopes. The path names the child to
    /// animate, and an empty path means the object that carries the player. The constant curve
    /// holds each value until the next key instead of blending.
    /// </summary>
    private const string Bounce = """
        { "length": 1, "curves": [
            { "path": "root", "property": "localPosition.y", "keys": [[0, 0], [0.5, 2], [1, 0]] },
            { "path": "root", "property": "localScale.x", "keys": [[0, 1, 0, 0], [1, 3, 0, 0]] },
            { "path": "", "component": "Counter", "property": "PlayOnce", "constant": true, "keys": [[0, 0], [0.25, 1], [0.75, 2]] } ] }
        """;

    /// <summary>
    /// Receives the clip's component curve, which finds it by its type name, so renaming this class
    /// or its field would break the match with the Bounce text.
    /// </summary>
    private sealed class Counter : Component, IAnimatedValues
    {
        public readonly List<float> Seen = new();
        public int PlayOnce;

        public void SetAnimatedValue(string property, float value)
        {
            if (property == nameof(PlayOnce))
            {
                PlayOnce = (int)value;
            }
        }

        /// <summary>
        /// Adds an entry each time values are applied, even if unchanged, so the length of Seen
        /// tells how often that happened.
        /// </summary>
        public void OnAnimatedValuesApplied() => Seen.Add(PlayOnce);
    }

    public static TheoryData<float, float> Samples => new()
    {
        { 0f, 0f },
        { 0.25f, 1f },   // linear halfway up
        { 0.5f, 2f },
        { 0.9f, 0.4f },
        { 2f, 0f },      // past the end: the last key
    };

    [Theory, MemberData(nameof(Samples))]
    public void Linear_curves_sample_between_keys(float time, float y)
    {
        var clip = AnimationClip.Parse("bounce", Encoding.UTF8.GetBytes(Bounce));
        Assert.Equal(y, clip.Curves[0].Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Slopes_make_a_smooth_curve()
    {
        var clip = AnimationClip.Parse("bounce", Encoding.UTF8.GetBytes(Bounce));
        // flat slopes at both ends: an ease that is halfway at the middle and slower near the ends than linear
        Assert.Equal(2f, clip.Curves[1].Evaluate(0.5f), 1e-5f);
        // With flat slopes the blend is 3t² - 2t³; at 0.25 that is 0.1875 - 0.03125 = 0.15625 of
        // the rise from 1 to 3, giving 1.3125 where a straight line would give 1.5.
        Assert.Equal(1f + 2f * 0.15625f, clip.Curves[1].Evaluate(0.25f), 1e-5f);
    }

    [Theory]
    [InlineData("{\"curves\":[{\"property\":\"color.r\",\"keys\":[[0,1]]}]}", "cannot be animated")]
    [InlineData("{\"curves\":[{\"property\":\"localScale.x\",\"keys\":[[1,1],[0,2]]}]}", "not in time order")]
    [InlineData("{\"curves\":[{\"property\":\"localScale.x\",\"keys\":[[1]]}]}", "a key is")]
    [InlineData("{\"curves\":", "cannot be read")]
    public void A_broken_clip_file_is_refused_with_its_reason(string json, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => AnimationClip.Parse("broken", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void The_player_plays_the_default_clip_on_children_and_components_and_stops_at_the_end()
    {
        using var runtime = new EngineRuntime();
        var obj = new SceneObject("building");
        var root = new SceneObject("root");
        root.Transform.SetParent(obj.Transform, false);
        var counter = obj.AddComponent<Counter>();
        var player = obj.AddComponent<AnimationComponent>();
        var clip = AnimationClip.Parse("bounce", Encoding.UTF8.GetBytes(Bounce));
        player.AddClip(clip, clip.Name);
        // Adding a clip only registers it under a name; Play without a name uses this default.
        player.clip = clip;
        Assert.True(player.Play());
        Assert.True(player.IsPlaying("bounce"));
        for (int i = 0; i < 2; i++)
        {
            runtime.Step(0.25f);
        }
        // Half a second in, the curve is at its peak key.
        Assert.Equal(2f, root.Transform.LocalPosition.Y, 1e-5f);
        // The fourth step overall reaches the clip's end at 1; the fifth adds no entry to Seen,
        // whose five values belong to the times 0, 0.25, 0.5, 0.75 and 1.
        for (int i = 0; i < 3; i++)
        {
            runtime.Step(0.25f);
        }
        Assert.False(player.isPlaying);
        Assert.Equal(0f, root.Transform.LocalPosition.Y, 1e-5f);
        Assert.Equal(3f, root.Transform.LocalScale.X, 1e-5f);
        // the constant key: 0 at the start, 1 from 0.25, 2 from 0.75, heard once a frame
        Assert.Equal([0f, 1f, 1f, 2f, 2f], counter.Seen);

        player.RemoveClip(clip);
        // The default is cleared as well as the list, so that both ways of playing have nothing to
        // find and must return false instead of throwing.
        player.clip = null;
        Assert.Equal(0, player.GetClipCount());
        Assert.False(player.Play());
        Assert.False(player.Play("bounce"));
    }
}
