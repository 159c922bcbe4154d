using Engine.Assets;
using Engine.Diagnostics;

namespace Engine.Skeletons;

/// <summary>
/// What the world and UI skeleton components share: the skeleton and animation state made from a data asset,
/// the starting skin and animation, the per-frame advance and the mesh.
/// </summary>
internal sealed class SkeletonInstance
{
    public Skeleton? Skeleton;
    public AnimationState? State;
    public SkeletonDataAsset? Asset;
    public readonly SkeletonMesh Mesh = new();

    public bool Valid => Skeleton is not null && State is not null;

    /// <summary>Builds the skeleton from the asset; an unreadable asset leaves the instance empty (the asset logs why).</summary>
    public void Initialize(SkeletonDataAsset? asset, string initialSkinName, string startingAnimation, bool loop)
    {
        Skeleton = null;
        State = null;
        Asset = asset;
        var data = asset?.GetSkeletonData();
        var stateData = asset?.GetAnimationStateData();
        if (data is null || stateData is null)
        {
            return;
        }
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default" && !skeleton.SetSkin(initialSkinName))
        {
            EngineLog.Warning($"skeleton '{data.Name}' has no skin '{initialSkinName}'");
        }
        skeleton.SetSlotsToSetupPose();
        Skeleton = skeleton;
        State = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(startingAnimation))
        {
            State.SetAnimation(0, startingAnimation, loop);
        }
        Advance(0f);
    }

    public void Advance(float delta)
    {
        if (Skeleton is null || State is null)
        {
            return;
        }
        State.Update(delta);
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }
}
