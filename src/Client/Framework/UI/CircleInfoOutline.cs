/*
 * Builds the outline by calling the inherited ApplyShadow once per copy, circle by circle from the
 * inside out. The three settings decide how many copies there are; their setters enforce the lower
 * limits and mark the graphic dirty so its mesh is rebuilt. ModifyVertices applies the shared
 * upper limit and does nothing while the effect is inactive.
 */
using Engine.Templates;
using Engine.UI;

namespace Framework.UI;

/// <summary>
/// A thick, rounded outline: copies of the graphic's geometry on concentric circles around it, tinted with the
/// effect colour, under the untouched original. Each further circle gets more copies.
/// </summary>
public class CircleInfoOutline : ModifiedShadow
{
    private const int MaxCount = 5;

    [TemplateField]
    private int mCircleCount = 2;

    [TemplateField]
    private int mFirstSample = 4;

    [TemplateField]
    private int mSampleIncrement = 2;

    public int CircleCount
    {
        get => mCircleCount;
        set
        {
            mCircleCount = Math.Max(value, 1);
            graphic?.SetVerticesDirty();
        }
    }

    public int FirstSample
    {
        get => mFirstSample;
        set
        {
            mFirstSample = Math.Max(value, 2);
            graphic?.SetVerticesDirty();
        }
    }

    public int SampleIncrement
    {
        get => mSampleIncrement;
        set
        {
            mSampleIncrement = Math.Max(value, 1);
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (!IsActive())
        {
            return;
        }
        // The cap is written back to the fields, so a setting of 8 reads as 8 until the next
        // active rebuild and as 5 afterwards.
        mCircleCount = Math.Min(mCircleCount, MaxCount);
        mFirstSample = Math.Min(mFirstSample, MaxCount);
        mSampleIncrement = Math.Min(mSampleIncrement, MaxCount);
        int count = mCircleCount;
        int first = mFirstSample;
        int increment = mSampleIncrement;
        // Sums the copies as an arithmetic series, plus one for the original. With the defaults 2,
        // 4 and 2 the circles hold 4 and 6 copies, so the list needs 11 times its current size.
        // Reserving it once avoids repeated growth inside the loops.
        int needed = verts.Count * (((count - 1) * increment + 2 * first) * count / 2 + 1);
        if (verts.Capacity < needed)
        {
            verts.Capacity = needed;
        }
        // Taken before any copy is added, because the list grows below.
        int n = verts.Count;
        int k = 0;
        var distance = effectDistance;
        var colour = effectColor.ToColor32();
        for (int i = 1; i <= count; i++)
        {
            int samples = first + (i - 1) * increment;
            float step = 2f * MathF.PI / samples;
            // odd circles start half a step further, so the copies of neighbouring circles interleave
            float angle = (i % 2) * step / 2f;
            for (int j = 0; j < samples; j++)
            {
                // The offset grows evenly with the circle number: of two circles the first lies at
                // half of effectDistance and the second at all of it. Differing X and Y distances
                // give an ellipse.
                float x = distance.X / count * i * MathF.Cos(angle);
                float y = distance.Y / count * i * MathF.Sin(angle);
                ApplyShadow(verts, colour, k, k + n, x, y);
                // Moves to the next block of n vertices, which relies on each ApplyShadow call
                // lengthening the list by n.
                k += n;
                angle += step;
            }
        }
    }
}
