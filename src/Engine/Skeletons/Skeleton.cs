using Engine.Mathematics;

namespace Engine.Skeletons;

/// <summary>
/// A posed instance of skeleton data: bones, slots in draw order, the current skin, a colour that tints every
/// attachment, and a position and scale in its component's space.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        var bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent is null ? null : bones[bd.Parent.Index]);
        }
        Bones = bones;
        var slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++)
        {
            var sd = data.Slots[i];
            slots[i] = new Slot(sd, bones[sd.BoneData.Index], this);
        }
        Slots = slots;
        DrawOrder = new List<Slot>(slots);
        foreach (var c in data.IkConstraints)
        {
            IkConstraints.Add(new IkConstraint(c, this));
        }
        SetSlotsToSetupPose();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones { get; }

    public IReadOnlyList<Slot> Slots { get; }

    /// <summary>Slots from back to front.</summary>
    public List<Slot> DrawOrder { get; }

    public Skin? Skin { get; private set; }

    public Color Color = Color.white;

    public float X;
    public float Y;
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    public float R { get => Color.r; set => Color.r = value; }
    public float G { get => Color.g; set => Color.g = value; }
    public float B { get => Color.b; set => Color.b = value; }
    public float A { get => Color.a; set => Color.a = value; }

    public Bone? RootBone => Bones.Count > 0 ? Bones[0] : null;

    /// <summary>
    /// Computes every bone's world transform from the local poses (bones are stored parents first), then applies
    /// the IK constraints in their order, each recomputing the bones from the first one it moved.
    /// </summary>
    public void UpdateWorldTransform()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].ResetApplied();
            bones[i].UpdateWorldTransform(this);
        }
        var ik = IkConstraints;
        for (int i = 0; i < ik.Count; i++)
        {
            int from = ik[i].Apply(this);
            for (int b = from; b < bones.Count; b++)
            {
                bones[b].UpdateWorldTransform(this);
            }
        }
    }

    /// <summary>The skeleton's IK constraints, in the order they apply.</summary>
    public List<IkConstraint> IkConstraints { get; } = new();

    public IkConstraint? FindIkConstraint(string name)
    {
        foreach (var c in IkConstraints)
        {
            if (c.Data.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            bones[i].SetToSetupPose();
        }
    }

    /// <summary>Restores draw order, slot colours and the setup attachments (looked up in the current skin, then the default skin).</summary>
    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        for (int i = 0; i < Slots.Count; i++)
        {
            var slot = Slots[i];
            DrawOrder.Add(slot);
            slot.Color = slot.Data.Color;
            var name = slot.Data.AttachmentName;
            slot.Attachment = name is null ? null : GetAttachment(i, name);
        }
    }

    public Bone? FindBone(string name)
    {
        var bones = Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i].Data.Name == name)
            {
                return bones[i];
            }
        }
        return null;
    }

    public Slot? FindSlot(string name)
    {
        var slots = Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].Data.Name == name)
            {
                return slots[i];
            }
        }
        return null;
    }

    /// <summary>Sets the skin by name; false (and nothing changes) when the data has no such skin.</summary>
    public bool SetSkin(string skinName)
    {
        var skin = Data.FindSkin(skinName);
        if (skin is null)
        {
            return false;
        }
        SetSkin(skin);
        return true;
    }

    /// <summary>
    /// Sets the skin (null for none). Slots showing an attachment of the old skin switch to the new skin's
    /// attachment of the same name; with no skin before, slots take their setup attachments from the new one.
    /// </summary>
    public void SetSkin(Skin? newSkin)
    {
        if (ReferenceEquals(newSkin, Skin))
        {
            return;
        }
        if (newSkin is not null)
        {
            for (int i = 0; i < Slots.Count; i++)
            {
                var slot = Slots[i];
                string? name = Skin is null ? slot.Data.AttachmentName : slot.Attachment?.Name;
                if (name is null)
                {
                    continue;
                }
                var attachment = newSkin.GetAttachment(i, name);
                if (attachment is not null)
                {
                    slot.Attachment = attachment;
                }
            }
        }
        Skin = newSkin;
    }

    /// <summary>The attachment of a slot by name: the current skin's, else the default skin's.</summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName)
    {
        var found = Skin?.GetAttachment(slotIndex, attachmentName);
        return found ?? Data.DefaultSkin?.GetAttachment(slotIndex, attachmentName);
    }

    public Attachment? GetAttachment(string slotName, string attachmentName)
    {
        var slot = FindSlot(slotName);
        return slot is null ? null : GetAttachment(slot.Data.Index, attachmentName);
    }

    /// <summary>Shows an attachment (null or empty name: none) on a slot; false when the slot or attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName);
        if (slot is null)
        {
            return false;
        }
        if (string.IsNullOrEmpty(attachmentName))
        {
            slot.Attachment = null;
            return true;
        }
        var attachment = GetAttachment(slot.Data.Index, attachmentName);
        if (attachment is null)
        {
            return false;
        }
        slot.Attachment = attachment;
        return true;
    }
}
