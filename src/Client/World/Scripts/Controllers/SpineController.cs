using Engine.Skeletons;
using LuaHost;

namespace World.Scripts.Controllers;

/// <summary>
/// Plays the skeletal animation of a decoration tile. <see cref="SetAnimation"/> is what movers call every frame: it
/// switches only when the name changes (or after a skin change), so repeating a name does not restart it.
/// </summary>
public class SpineController : CustomController
{
    public SkeletonAnimation? skeletonAnimation;

    /// <summary>Name of the current animation.</summary>
    [CustomSpineAnimation]
    public string animation = "";

    /// <summary>Set by a skin change, so that the next <see cref="SetAnimation"/> restarts even under the same name.</summary>
    public bool dirty;

    /// <summary>Plays <paramref name="anim"/> on track 0 and returns its track entry (none without a skeleton or such an animation).</summary>
    public virtual TrackEntry? SetSpineAnimation(string anim, bool loop)
    {
        var state = skeletonAnimation is not null && skeletonAnimation.IsAlive ? skeletonAnimation.AnimationState : null;
        return state?.SetAnimation(0, anim, loop);
    }

    /// <summary>Starts a named animation unless it already plays.</summary>
    public virtual void SetAnimation(string anim, bool loop = true)
    {
        if (!dirty && string.Equals(anim, animation, StringComparison.Ordinal))
        {
            return;
        }
        dirty = false;
        animation = anim;
        SetSpineAnimation(anim, loop);
    }

    /// <summary>Restarts an animation (empty: the stored one) and runs <paramref name="callback"/> once when it ends.</summary>
    public virtual void PlayAnimation(string? anim = "", bool loop = true, Action? callback = null)
    {
        if (!string.IsNullOrEmpty(anim))
        {
            animation = anim;
        }
        var entry = SetSpineAnimation(animation, loop);
        if (entry is null || callback is null)
        {
            return;
        }
        // a script's callback must not outlive its Lua environment
        var bound = ScriptCallbacks.Bind(callback);
        entry.End += _ => bound();
    }
}
