namespace Engine.Skeletons;

/// <summary>
/// Keys of a mesh's vertex offsets on one slot: each key the offsets of every vertex (for a weighted mesh, of every
/// bone-space position), added to the mesh's own vertices while the slot shows that mesh (or a linked mesh that
/// shares its keys).
/// </summary>
public sealed class DeformTimeline : CurveTimeline
{
    private readonly float[][] _offsets;

    public DeformTimeline(int frameCount, int slotIndex, MeshAttachment mesh)
        : base(frameCount, 1)
    {
        SlotIndex = slotIndex;
        Mesh = mesh;
        _offsets = new float[frameCount][];
    }

    public int SlotIndex { get; }

    public MeshAttachment Mesh { get; }

    /// <summary>The number of offsets a key holds: two per vertex, or two per bone weight of a weighted mesh.</summary>
    public int Length => Mesh.Bones is null ? Mesh.Vertices.Length : Mesh.Vertices.Length / 3 * 2;

    /// <summary>
    /// A key's offsets. The curve between keys runs from 0 to 1 in value: the number of the frame is added to it,
    /// so one curve of the base class carries every key's progress.
    /// </summary>
    public void SetOffsets(int frame, float time, float[] offsets)
    {
        _offsets[frame] = offsets;
        ReadOnlySpan<float> progress = [frame];
        SetFrame(frame, time, progress);
    }

    public void SetCurve(int frame, float cx1, float cy1, float cx2, float cy2) => SetBezier(frame, 0, cx1, frame + cy1, cx2, frame + cy2);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        int frame = FindFrame(time);
        var slot = skeleton.Slots[SlotIndex];
        if (frame < 0 || slot.Attachment is not MeshAttachment shown || !ReferenceEquals(shown.TimelineAttachment, Mesh))
        {
            return;
        }
        int n = Length;
        var deform = slot.EnsureDeform(n);
        float percent = ValueAt(frame, 0, time) - frame;
        var a = _offsets[frame];
        var b = frame + 1 < FrameCount ? _offsets[frame + 1] : a;
        for (int i = 0; i < n; i++)
        {
            float target = a[i] + (b[i] - a[i]) * percent;
            deform[i] += (target - deform[i]) * alpha;
        }
    }
}
