namespace Engine.Skeletons;

/// <summary>
/// Keys of one or more numbers with the curve from each key to the next: linear, stepped, or a cubic Bezier whose
/// two control points are given in time and value (the form of version 4 exports).
/// </summary>
public abstract class CurveTimeline : Timeline
{
    private readonly float[] _frames;
    private readonly CurveType[] _curves;
    private readonly float[] _bezier;

    protected CurveTimeline(int frameCount, int valueCount)
    {
        ValueCount = valueCount;
        _frames = new float[frameCount * (valueCount + 1)];
        _curves = new CurveType[frameCount];
        _bezier = new float[frameCount * valueCount * 4];
    }

    public int ValueCount { get; }

    public int FrameCount => _curves.Length;

    public override float Duration => FrameCount == 0 ? 0f : _frames[(FrameCount - 1) * (ValueCount + 1)];

    public void SetFrame(int frame, float time, ReadOnlySpan<float> values)
    {
        int stride = ValueCount + 1;
        _frames[frame * stride] = time;
        for (int i = 0; i < ValueCount; i++)
        {
            _frames[frame * stride + 1 + i] = values[i];
        }
    }

    public void SetStepped(int frame) => _curves[frame] = CurveType.Stepped;

    /// <summary>The curve from <paramref name="frame"/> to the next for one value: control points (cx1, cy1), (cx2, cy2).</summary>
    public void SetBezier(int frame, int value, float cx1, float cy1, float cx2, float cy2)
    {
        _curves[frame] = CurveType.Bezier;
        int b = (frame * ValueCount + value) * 4;
        _bezier[b] = cx1;
        _bezier[b + 1] = cy1;
        _bezier[b + 2] = cx2;
        _bezier[b + 3] = cy2;
    }

    /// <summary>The index of the last key at or before <paramref name="time"/>, or -1 when time is before the first key.</summary>
    protected int FindFrame(float time)
    {
        int stride = ValueCount + 1;
        int count = FrameCount;
        if (count == 0 || time < _frames[0])
        {
            return -1;
        }
        int lo = 0;
        int hi = count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_frames[mid * stride] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return lo;
    }

    /// <summary>Value <paramref name="value"/> at <paramref name="time"/>, given the frame from <see cref="FindFrame"/>.</summary>
    protected float ValueAt(int frame, int value, float time)
    {
        int stride = ValueCount + 1;
        float v0 = _frames[frame * stride + 1 + value];
        if (frame == FrameCount - 1 || _curves[frame] == CurveType.Stepped)
        {
            return v0;
        }
        float t0 = _frames[frame * stride];
        float t1 = _frames[(frame + 1) * stride];
        float v1 = _frames[(frame + 1) * stride + 1 + value];
        if (t1 <= t0)
        {
            return v1;
        }
        if (_curves[frame] == CurveType.Linear)
        {
            return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
        }
        int b = (frame * ValueCount + value) * 4;
        float s = SolveBezier(t0, _bezier[b], _bezier[b + 2], t1, time);
        return Cubic(v0, _bezier[b + 1], _bezier[b + 3], v1, s);
    }

    private static float Cubic(float p0, float p1, float p2, float p3, float s)
    {
        float r = 1f - s;
        return r * r * r * p0 + 3f * r * r * s * p1 + 3f * r * s * s * p2 + s * s * s * p3;
    }

    // the curve's parameter at which its time equals x; time grows along the curve, so bisection finds it
    private static float SolveBezier(float x0, float x1, float x2, float x3, float x)
    {
        float lo = 0f;
        float hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Cubic(x0, x1, x2, x3, mid) < x)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) * 0.5f;
    }
}
