/*
 * Turns a guide target's world position into a 2D point in a given UI rectangle, with the
 * conversion picked by target type; a missing rectangle or target gives zero, as Deco does.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Q4.Scripts.Common;

namespace Module.Guide;

/// <summary>Where a guide target lies in the local space of a UI rectangle (the mask's).</summary>
public static class GuideUtils
{
    public static Vector2 WorldToCanvasPos(eGuideTargetType t, RectTransform parent, Transform? target)
    {
        switch (t)
        {
            case eGuideTargetType.UI:
                if (parent is null || target is null)
                {
                    return Vector2.Zero;
                }
                // Undoes the rectangle's own position, rotation and scale, leaving a point
                // relative to its pivot; Z is dropped.
                var local = parent.InverseTransformPoint(target.Position);
                return new Vector2(local.X, local.Y);
            case eGuideTargetType.Game:
                return parent is null || target is null ? Vector2.Zero : ExtraHelper.WorldPosToRectTransformPos(parent, target.Position);
            case eGuideTargetType.Deco:
                return Vector2.Zero;
            default:
                throw new ArgumentOutOfRangeException(nameof(t));
        }
    }
}
