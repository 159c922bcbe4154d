/*
 * Picks an entry of infos at random, loops its animation, and draws again once that entry's
 * duration has run out. Awake and OnEnable look up whichever renderers were not assigned, and
 * Update then does the timing and the picking. The pick and its running time are kept in _index
 * and _timeElapsed between frames.
 */
using Engine.Scene;
using Engine.Skeletons;
using Framework.Utilities;

namespace Framework.UI;

/// <summary>Plays randomly chosen looping skeletal animations, each for its own duration.</summary>
public class SpineAnimationRandom : Component
{
    public SkeletonAnimation? skeletonAnimation;

    public SkeletonGraphic? skeletonGraphic;

    public SpineAnimationRandomInfo[] infos = [];

    private float _timeElapsed = 1f;
    /// <summary>
    /// At -1 nothing has been picked, so the first Update that finds entries picks at once,
    /// whatever _timeElapsed holds.
    /// </summary>
    private int _index = -1;

    /// <summary>The picks' source; a seeded one replays the same animations.</summary>
    internal Random Random { get; set; } = new();

    protected override void Awake() => FindRenderers();

    protected override void OnEnable() => FindRenderers();

    protected override void Update()
    {
        if (infos is null || infos.Length == 0)
        {
            return;
        }
        _timeElapsed += SceneObject.Runtime.Time.DeltaTime;
        // With a duration of 2, the pick stays at 1.9 seconds and is replaced at 2.0. The bounds
        // test forces a new pick if infos has become shorter than the index.
        if (_index >= 0 && _index < infos.Length && _timeElapsed < infos[_index].duration)
        {
            return;
        }
        _index = Random.Next(infos.Length);
        _timeElapsed = 0f;
        string name = infos[_index]?.animation ?? "";
        // A name the skeleton doesn't know is skipped, leaving the current animation running.
        if (skeletonAnimation is not null && skeletonAnimation.IsAlive && skeletonAnimation.Skeleton?.Data.FindAnimation(name) is not null)
        {
            skeletonAnimation.AnimationState?.SetAnimation(0, name, true);
        }
        if (skeletonGraphic is not null && skeletonGraphic.IsAlive && skeletonGraphic.Skeleton?.Data.FindAnimation(name) is not null)
        {
            skeletonGraphic.AnimationState?.SetAnimation(0, name, true);
        }
        LogHelper.E("SpineAnimationRandom:" + name);
    }

    private void FindRenderers()
    {
        if (skeletonAnimation is null)
        {
            skeletonAnimation = SceneObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        }
        if (skeletonGraphic is null)
        {
            skeletonGraphic = SceneObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
        }
    }
}
