/*
 * Blends keyed colour channels into one slot's current colour, reading the values that its base
 * class finds for a frame and time.
 */
namespace Engine.Skeletons;

/// <summary>Keys of a slot's colour: red, green, blue and alpha, the colour without alpha, or alpha alone.</summary>
public sealed class SlotColorTimeline : CurveTimeline
{
    /// <summary>
    /// Each frame holds 3, 1 or 4 values, depending on the flags.
    /// </summary>
    public SlotColorTimeline(int frameCount, int slotIndex, bool rgb, bool alpha)
        : base(frameCount, (rgb ? 3 : 0) + (alpha ? 1 : 0))
    {
        SlotIndex = slotIndex;
        HasRgb = rgb;
        HasAlpha = alpha;
    }

    public int SlotIndex { get; }

    public bool HasRgb { get; }

    public bool HasAlpha { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        int frame = FindFrame(time);
        // No frame applies at this time, so the slot keeps its colour.
        if (frame < 0)
        {
            return;
        }
        var slot = skeleton.Slots[SlotIndex];
        // Alpha's value index is 3 after red, green and blue, but 0 when it is keyed alone.
        int v = 0;
        if (HasRgb)
        {
            // Moves part of the way to the key: from 0.2 towards 1 at alpha 0.5 gives 0.6.
            slot.Color.r += (ValueAt(frame, v++, time) - slot.Color.r) * alpha;
            slot.Color.g += (ValueAt(frame, v++, time) - slot.Color.g) * alpha;
            slot.Color.b += (ValueAt(frame, v++, time) - slot.Color.b) * alpha;
        }
        if (HasAlpha)
        {
            slot.Color.a += (ValueAt(frame, v, time) - slot.Color.a) * alpha;
        }
    }
}
