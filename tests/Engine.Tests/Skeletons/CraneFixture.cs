/*
 * Starts an engine runtime over the Content folder beside the test binaries, loads the crane asset
 * through it and parses its data, so a missing or broken crane fails at construction. The
 * skeletons and animation states it hands out are new on each call but share that data. Dispose
 * ends the runtime, so call it last.
 */
using Engine.Assets;
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

/// <summary>The sample crane skeleton of the game's content, loaded through the built-in resources of a runtime.</summary>
internal sealed class CraneFixture : IDisposable
{
    public const string Path = "Samples/Skeletons/crane";

    public CraneFixture()
    {
        Runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = System.IO.Path.Combine(AppContext.BaseDirectory, "Content") });
        Asset = Runtime.Resources.LoadRequired<SkeletonDataAsset>(Path);
        Data = Asset.GetSkeletonData() ?? throw new InvalidOperationException("the crane does not load");
    }

    public EngineRuntime Runtime { get; }

    public SkeletonDataAsset Asset { get; }

    public SkeletonData Data { get; }

    public Skeleton NewSkeleton(string skin = "steel")
    {
        var skeleton = new Skeleton(Data);
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    public AnimationState NewState() => new(Asset.GetAnimationStateData()!);

    public void Dispose() => Runtime.Dispose();
}
