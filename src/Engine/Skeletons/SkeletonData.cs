/*
 * Holds the parts of a skeleton in lists, with lookups by name. SkeletonJson fills it, and
 * SkeletonInstance makes a live Skeleton from it. A bone's or slot's position in its list is the
 * index that skins and timelines refer to, so reordering or removing entries after the read would
 * break those references. The Find methods compare names exactly, case included.
 */
namespace Engine.Skeletons;

/// <summary>The setup of a skeleton as read from its file: bones, slots, skins, events and animations.</summary>
public sealed class SkeletonData
{
    public string Name { get; set; } = "";

    public string Version { get; set; } = "";

    public string Hash { get; set; } = "";

    public float Width { get; set; }

    public float Height { get; set; }

    public List<BoneData> Bones { get; } = new();

    public List<SlotData> Slots { get; } = new();

    public List<Skin> Skins { get; } = new();

    /// <summary>The skin named "default": attachments every skin falls back to.</summary>
    public Skin? DefaultSkin { get; set; }

    public List<EventData> Events { get; } = new();

    /// <summary>IK constraints, in the order they apply.</summary>
    public List<IkConstraintData> IkConstraints { get; } = new();

    public List<SkeletalAnimation> Animations { get; } = new();

    /// <summary>
    /// Returns the first match, or null when the name is unknown; SkeletonJson turns that null into
    /// an error naming the missing bone.
    /// </summary>
    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones)
        {
            if (b.Name == name)
            {
                return b;
            }
        }
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in Slots)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    public Skin? FindSkin(string name)
    {
        foreach (var s in Skins)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    public EventData? FindEvent(string name)
    {
        foreach (var e in Events)
        {
            if (e.Name == name)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>
    /// Unlike the other lookups it accepts a null name, and answers null for it.
    /// </summary>
    public SkeletalAnimation? FindAnimation(string? name)
    {
        if (name is null)
        {
            return null;
        }
        foreach (var a in Animations)
        {
            if (a.Name == name)
            {
                return a;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
