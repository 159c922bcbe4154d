/*
 * Tests easing curves and the life of tweens: delay, start value, completion, killing, sequences,
 * loops and time scale. Except for the pure easing checks, a test creates a UiScene first, starts
 * tweens, and advances them by stepping its runtime at 1/60 second per frame. Durations therefore
 * translate into frame counts, 0.5 seconds being 30 frames, and changing either one means working
 * out the other again. Callbacks write into locals or a log, which show both what ran and in which
 * order.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// The expected values follow from the curves: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and at
    /// 0.75 it mirrors to 1 - 0.125 = 0.875. OutCubic at 0.5 is 1 - 0.5³ = 0.875.
    /// </summary>
    public static TheoryData<Ease, float, float> Eases => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.OutBounce, 1f, 1f },
    };

    [Theory, MemberData(nameof(Eases))]
    public void Easing_shapes_the_progress(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_easing_overshoots_and_the_value_follows_it()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        using var scene = new UiScene();
        float value = 0f, max = 0f;
        // The peak is kept apart from the current value, since the tween ends on exactly 10 and
        // the overshoot would otherwise go unseen.
        Tween.Value(0f, 10f, 0.5f, v => { value = v; max = MathF.Max(max, v); }).SetEase(Ease.OutBack);
        scene.Frames(40);
        Assert.True(max > 10f);
        Assert.Equal(10f, value);
    }

    [Fact]
    public void A_value_tween_runs_after_its_delay_and_completes_once()
    {
        using var scene = new UiScene();
        float value = -1f;
        int completions = 0;
        Tween.Value(0f, 1f, 0.5f, v => value = v).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completions++);
        scene.Frames(10);
        // After 10 of the delay's 15 frames the setter must not have run, and -1 lies outside the
        // tween's range to prove it.
        Assert.Equal(-1f, value);
        scene.Frames(15);
        Assert.InRange(value, 0.3f, 0.7f);
        // This brings the total to 45 frames, or 0.75 seconds, which is exactly delay plus
        // duration with no frame to spare.
        scene.Frames(20);
        Assert.Equal(1f, value);
        Assert.Equal(1, completions);
        Assert.Equal(0, TweenSystem.Of(scene.Runtime).ActiveCount);
    }

    [Fact]
    public void A_tween_reads_its_start_when_it_starts()
    {
        using var scene = new UiScene();
        var rt = UiScene.Rect("r", scene.Canvas.Transform, 0, 0, 10, 10);
        rt.TweenAnchorPos(new Vector2(100, 0), 0.1f).SetDelay(0.1f).SetEase(Ease.Linear);
        // Moved during the delay, so the tween has to set out from 50 and not from the 0 it was
        // created at. Nine frames are 0.15 seconds, about halfway through the run.
        rt.anchoredPosition = new Vector2(50, 0);
        scene.Frames(9);
        Assert.InRange(rt.anchoredPosition.X, 50f, 100f);
        scene.Frames(5);
        Assert.Equal(new Vector2(100, 0), rt.anchoredPosition);
    }

    [Fact]
    public void Killing_by_target_stops_the_tweens_of_an_object_and_its_components()
    {
        using var scene = new UiScene();
        var image = UiScene.Box("i", scene.Canvas.Transform, 0, 0, 10, 10);
        var other = UiScene.Box("o", scene.Canvas.Transform, 0, 0, 10, 10);
        int killed = 0;
        image.TweenColor(Color.red, 1f).OnKill(() => killed++);
        image.rectTransform.TweenAnchorPos(new Vector2(50, 50), 1f);
        other.TweenFade(0f, 1f);
        scene.Frames(3);
        var colour = image.color;

        // Killing by scene object reaches both the tween on the image and the one on its
        // transform, hence 2. The callback count stays at 1 because just the colour tween has one.
        Assert.Equal(2, Tween.Kill(image.SceneObject));
        scene.Frames(3);
        Assert.Equal(colour, image.color);
        Assert.Equal(1, killed);
        Assert.True(Tween.IsTweening(other));
        Assert.False(Tween.IsTweening(image.SceneObject));
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end()
    {
        using var scene = new UiScene();
        var rt = UiScene.Rect("r", scene.Canvas.Transform, 0, 0, 10, 10);
        bool done = false;
        rt.TweenAnchorPos(new Vector2(80, 0), 2f).OnComplete(() => done = true);
        scene.Frames(2);
        // Barely 2 of the 120 frames have run. Completing must write the end value and call
        // OnComplete within this call, as no frame follows.
        Tween.Kill(rt, complete: true);
        Assert.Equal(new Vector2(80, 0), rt.anchoredPosition);
        Assert.True(done);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_without_completion()
    {
        using var scene = new UiScene();
        var image = UiScene.Box("i", scene.Canvas.Transform, 0, 0, 10, 10);
        bool completed = false;
        image.TweenFade(0f, 0.2f).OnComplete(() => completed = true);
        scene.Frames(2);
        SceneObject.Destroy(image.SceneObject);
        // Thirty frames go well past the 12 the fade would need, so a tween that outlived its
        // target would have completed by now.
        scene.Frames(30);
        Assert.False(completed);
        Assert.Equal(0, TweenSystem.Of(scene.Runtime).ActiveCount);
    }

    [Fact]
    public void A_sequence_runs_its_steps_one_after_another()
    {
        using var scene = new UiScene();
        var t = new SceneObject("t").Transform;
        var log = new List<string>();
        var seq = Tween.Sequence();
        seq.Append(t.TweenScale(1.15f, 0.2f).OnComplete(() => log.Add("up")));
        seq.Append(t.TweenScale(1f, 0.1f).OnComplete(() => log.Add("down")));
        seq.AppendCallback(() => log.Add("done"));
        seq.OnComplete(() => log.Add("sequence"));
        // The steps take 12 and 6 frames. After 6 the first is halfway, after 13 it has finished
        // and the second is running, and after 23 everything is over, with the callback adding no
        // time of its own.
        scene.Frames(6);
        Assert.True(t.LocalScale.X > 1f && t.LocalScale.X < 1.15f);
        Assert.Empty(log);
        scene.Frames(7);
        Assert.Equal(new[] { "up" }, log.ToArray());
        scene.Frames(10);
        Assert.Equal(new[] { "up", "down", "done", "sequence" }, log.ToArray());
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_unscaled_tweens_ignore_the_time_scale()
    {
        using var scene = new UiScene();
        float a = 0f, b = 0f;
        Tween.Value(0f, 1f, 0.1f, v => a = v).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        Tween.Value(0f, 1f, 0.1f, v => b = v).SetUpdate(true);
        // At scale 0 the first tween must stand still, while SetUpdate(true) lets the second one
        // finish on unscaled time.
        scene.Runtime.Time.TimeScale = 0f;
        scene.Frames(20);
        Assert.Equal(0f, a);
        Assert.Equal(1f, b);
        scene.Runtime.Time.TimeScale = 1f;
        // Six frames are one 0.1 second loop, so the value is at its peak. The second loop plays
        // backwards and the tween ends on its start value, 0.
        scene.Frames(6);
        Assert.Equal(1f, a, 2);
        scene.Frames(10);
        Assert.Equal(0f, a);
    }
}
