namespace Engine.Skeletons;

/// <summary>Mix (cross-fade) durations between a skeleton's animations: one per pair, else the default.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string From, string To), float> _mixes = new();

    public AnimationStateData(SkeletonData skeletonData) => SkeletonData = skeletonData;

    public SkeletonData SkeletonData { get; }

    public float DefaultMix { get; set; }

    public void SetMix(string fromName, string toName, float duration) => _mixes[(fromName, toName)] = duration;

    public float GetMix(SkeletalAnimation from, SkeletalAnimation to) =>
        _mixes.TryGetValue((from.Name, to.Name), out float d) ? d : DefaultMix;
}
