namespace Engine.Skeletons;

/// <summary>
/// A named set of attachments, each under a slot and a name. Skins can be composed at run time: a new skin takes
/// the attachments of others (<see cref="AddSkin"/>), which is how outfits are put together from part skins.
/// </summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();
    private readonly List<SkinEntry> _order = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public int Count => _order.Count;

    /// <summary>The entries in the order they were first added.</summary>
    public IReadOnlyList<SkinEntry> Attachments => _order;

    public void SetAttachment(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(attachment);
        var key = (slotIndex, name);
        if (_attachments.ContainsKey(key))
        {
            for (int i = 0; i < _order.Count; i++)
            {
                if (_order[i].SlotIndex == slotIndex && _order[i].Name == name)
                {
                    _order[i] = new SkinEntry(slotIndex, name, attachment);
                    break;
                }
            }
        }
        else
        {
            _order.Add(new SkinEntry(slotIndex, name, attachment));
        }
        _attachments[key] = attachment;
    }

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public bool RemoveAttachment(int slotIndex, string name)
    {
        if (!_attachments.Remove((slotIndex, name)))
        {
            return false;
        }
        for (int i = 0; i < _order.Count; i++)
        {
            if (_order[i].SlotIndex == slotIndex && _order[i].Name == name)
            {
                _order.RemoveAt(i);
                break;
            }
        }
        return true;
    }

    /// <summary>Adds every attachment of another skin, replacing entries of the same slot and name.</summary>
    public void AddSkin(Skin? other)
    {
        if (other is null || ReferenceEquals(other, this))
        {
            return;
        }
        for (int i = 0; i < other._order.Count; i++)
        {
            var e = other._order[i];
            SetAttachment(e.SlotIndex, e.Name, e.Attachment);
        }
    }

    /// <summary>Adds copies of another skin's attachments, so changing them leaves the other skin as it was.</summary>
    public void CopySkin(Skin? other)
    {
        if (other is null || ReferenceEquals(other, this))
        {
            return;
        }
        for (int i = 0; i < other._order.Count; i++)
        {
            var e = other._order[i];
            SetAttachment(e.SlotIndex, e.Name, e.Attachment.Copy());
        }
    }

    /// <summary>The entries of one slot, appended to <paramref name="results"/>.</summary>
    public void GetAttachments(int slotIndex, List<SkinEntry> results)
    {
        for (int i = 0; i < _order.Count; i++)
        {
            if (_order[i].SlotIndex == slotIndex)
            {
                results.Add(_order[i]);
            }
        }
    }

    public void Clear()
    {
        _attachments.Clear();
        _order.Clear();
    }

    public override string ToString() => Name;
}
