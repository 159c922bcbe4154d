namespace Engine.Skeletons;

/// <summary>Keys of the slots' draw order: each key a full order (slot indices, back to front), or null for the setup order.</summary>
public sealed class DrawOrderTimeline : Timeline
{
    private readonly float[] _times;
    private readonly int[]?[] _orders;

    public DrawOrderTimeline(int frameCount)
    {
        _times = new float[frameCount];
        _orders = new int[]?[frameCount];
    }

    public override float Duration => _times.Length == 0 ? 0f : _times[^1];

    public void SetFrame(int frame, float time, int[]? drawOrder)
    {
        _times[frame] = time;
        _orders[frame] = drawOrder;
    }

    /// <summary>
    /// The order that moves some slots by a number of places from the setup order, the others keeping their order
    /// around them. <paramref name="moves"/> are (slot index, places) by rising slot index; null when a move leaves
    /// the order or two slots land on one place.
    /// </summary>
    public static int[]? OrderFromMoves(int slotCount, ReadOnlySpan<(int Slot, int Offset)> moves)
    {
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new List<int>(slotCount);
        int next = 0;
        foreach (var (slot, offset) in moves)
        {
            if (slot < next || slot >= slotCount)
            {
                return null;
            }
            while (next < slot)
            {
                unchanged.Add(next++);
            }
            int at = next + offset;
            if ((uint)at >= (uint)slotCount || order[at] != -1)
            {
                return null;
            }
            order[at] = next++;
        }
        while (next < slotCount)
        {
            unchanged.Add(next++);
        }
        // the slots that did not move fill the free places, keeping their order
        int u = unchanged.Count - 1;
        for (int i = slotCount - 1; i >= 0; i--)
        {
            if (order[i] == -1)
            {
                order[i] = unchanged[u--];
            }
        }
        return order;
    }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha)
    {
        if (alpha < 0.5f || _times.Length == 0 || time < _times[0])
        {
            return;
        }
        int frame = _times.Length - 1;
        while (frame > 0 && _times[frame] > time)
        {
            frame--;
        }
        var order = _orders[frame];
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.Slots;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            drawOrder[i] = slots[order is null ? i : order[i]];
        }
    }
}
