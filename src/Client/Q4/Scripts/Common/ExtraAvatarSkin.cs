/*
 * Keeps a role id, a skeleton asset path and outfit additions, and shows them on the scene and UI
 * skeletons below its object. The setters store their values and end in UpdateSkin, which finds
 * the skeletons, dresses them through GraphicAvatar and then may start an animation. Awake takes
 * the same path, so fields filled in beforehand show without a call.
 */
using Engine.Scene;
using Engine.Skeletons;

namespace Q4.Scripts.Common;

/// <summary>Dresses one character (scene or UI skeleton below it) from a role id, or shows a plain skeleton asset.</summary>
public class ExtraAvatarSkin : Component
{
    public SkeletonAnimation? skeletonAnimation;

    public SkeletonGraphic? skeletonGraphic;

    /// <summary>Role id.</summary>
    public string id = "";

    /// <summary>Skeleton asset path, used when there is no role id.</summary>
    public string? res = "";

    /// <summary>Additions "slot|value" laid over the role's outfit.</summary>
    public string[]? _additional;

    public string _lastApplied = "";

    protected override void Awake()
    {
        _lastApplied = "";
        UpdateSkin("");
    }

    public void SetSkin(string skinId, string? skinRes = null, string anim = "")
    {
        // A null id becomes empty, which leaves the choice to the asset path; additions set
        // earlier are kept.
        id = skinId ?? "";
        res = skinRes;
        UpdateSkin(anim);
    }

    public void SetAdditional(string[]? additional)
    {
        _additional = additional;
        UpdateSkin("");
    }

    /// <summary>The same with the additions in a script's list.</summary>
    public void SetAdditional(NLua.LuaTable? additional) => SetAdditional(ExtraHelper.Strings(additional));

    public void UpdateSkin(string anim = "")
    {
        if (skeletonAnimation is null || !skeletonAnimation.IsAlive)
        {
            skeletonAnimation = SceneObject.GetComponentInChildren<SkeletonAnimation>(includeInactive: true);
        }
        if (skeletonGraphic is null || !skeletonGraphic.IsAlive)
        {
            skeletonGraphic = SceneObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
        }
        if (skeletonAnimation is null && skeletonGraphic is null)
        {
            return;
        }
        // A role id wins over the asset path, and the additions count only with it. With neither
        // set, only the animation can change.
        if (!string.IsNullOrEmpty(id))
        {
            GraphicAvatar.UpdateSkin(skeletonAnimation, id, null, _additional);
            GraphicAvatar.UpdateSkin(skeletonGraphic, id, null, _additional);
        }
        else if (!string.IsNullOrEmpty(res))
        {
            GraphicAvatar.UpdateSkeleton(skeletonAnimation, res);
            GraphicAvatar.UpdateSkeleton(skeletonGraphic, res);
        }
        if (string.IsNullOrEmpty(anim))
        {
            return;
        }
        // Looked up after the dressing, so the name is tested against the skeleton as it now
        // stands; one without that animation is left alone.
        if (skeletonAnimation?.Skeleton?.Data.FindAnimation(anim) is not null)
        {
            skeletonAnimation.AnimationState?.SetAnimation(0, anim, true);
        }
        if (skeletonGraphic?.Skeleton?.Data.FindAnimation(anim) is not null)
        {
            skeletonGraphic.AnimationState?.SetAnimation(0, anim, true);
        }
    }
}
