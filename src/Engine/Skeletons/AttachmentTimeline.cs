namespace Engine.Skeletons;

/// <summary>Keys of which attachment a slot shows (null: none); looked up by name in the skeleton's skin.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly float[] _times;
    private readonly string?[] _names;

    public AttachmentTimeline(int frameCount, int slotIndex)
    {
        SlotIndex = slotIndex;
        _times = new float[frameCount];
        _names = new string?[frameCount];
    }

    public int SlotIndex { get; }

    public override float Duration => _times.Length == 0 ? 0f : _times[^1];

    public void SetFrame(int frame, float time, string? attachmentName)
    {
        _times[frame] = time;
        _names[frame] = attachmentName;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        // a name is either shown or not: only the stronger side of a mix sets it
        if (alpha < 0.5f || _times.Length == 0 || time < _times[0])
        {
            return;
        }
        int frame = _times.Length - 1;
        while (frame > 0 && _times[frame] > time)
        {
            frame--;
        }
        var slot = skeleton.Slots[SlotIndex];
        string? name = _names[frame];
        if (name is null)
        {
            slot.Attachment = null;
        }
        else if (slot.Attachment is null || slot.Attachment.Name != name)
        {
            slot.Attachment = skeleton.GetAttachment(SlotIndex, name);
        }
    }
}
