/*
 * Resizes from the size recorded in Awake, first there and then whenever Update sees the parent's
 * rectangle change.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>Scales its rectangle to cover its parent while keeping its aspect, never below its design size.</summary>
public class UIFlatFill : Component
{
    public RectTransform? parent;

    private RectTransform? rectTransform;
    private Vector2 mainSize;
    private Rect lastRect;

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        if (rectTransform is null)
        {
            return;
        }
        // Every later resize multiplies this size, so repeated adjustments don't compound.
        mainSize = rectTransform.sizeDelta;
        Adjust();
    }

    protected override void Update()
    {
        if (parent is not null && parent.IsAlive && parent.rect != lastRect)
        {
            Adjust();
        }
    }

    private void Adjust()
    {
        if (rectTransform is null || parent is null || !parent.IsAlive || mainSize.X <= 0f || mainSize.Y <= 0f)
        {
            return;
        }
        lastRect = parent.rect;
        // The larger ratio covers both axes: a 100x50 design in a 300x100 parent gives 3 and 2, so
        // k is 3 and the size 300x150.
        float k = MathF.Max(MathF.Max(lastRect.width / mainSize.X, lastRect.height / mainSize.Y), 1f);
        rectTransform.sizeDelta = mainSize * k;
    }
}
