using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>A slot's setup: the bone it follows, its colour, the attachment it shows at first and its blend mode.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        BoneData = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public BoneData BoneData { get; }

    public Color Color = Color.white;

    /// <summary>The attachment's name in the skin, or null for none.</summary>
    public string? AttachmentName;

    public BlendMode BlendMode;
}
