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

    private float[] _deform = [];

    /// <summary>How many vertex offsets of <see cref="Deform"/> apply now (0: the mesh's own shape).</summary>
    public int DeformCount { get; internal set; }

    /// <summary>Offsets added to a mesh attachment's vertices by deform keys.</summary>
    public ReadOnlySpan<float> Deform => _deform.AsSpan(0, DeformCount);

    internal float[] EnsureDeform(int count)
    {
        if (_deform.Length < count)
        {
            Array.Resize(ref _deform, count);
        }
        if (DeformCount != count)
        {
            Array.Clear(_deform, 0, count);
            DeformCount = count;
        }
        return _deform;
    }

    public float A
    {
        get => Color.a;
        set => Color.a = value;
    }

    public override string ToString() => Data.Name;
}
