using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>A posed slot: the attachment it shows now and its colour.</summary>
public sealed class Slot
{
    public Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
        Color = data.Color;
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Skeleton Skeleton { get; }

    public Color Color;

    public Attachment? Attachment { get; set; }

    public float A
    {
        get => Color.a;
        set => Color.a = value;
    }

    public override string ToString() => Data.Name;
}
