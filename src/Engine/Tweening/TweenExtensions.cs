/*
 * Builds tweens that move a transform, rect transform, graphic or canvas group to an end value.
 * Each tween gets a getter and a setter closed over its component, so steps go through the
 * component's own members. SetTarget then records the component, which is what TweenSystem
 * compares when it kills or looks up tweens by target.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of common properties; each tween's target is the component it moves.</summary>
public static class TweenExtensions
{
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tween.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: 2 becomes (2, 2, 2), so an uneven start scale still ends equal on all axes.
    /// </summary>
    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    /// <summary>Turns about z to an angle in degrees.</summary>
    public static Tween TweenRotateZ(this Transform t, float degrees, float duration) =>
        Tween.To(() => t.LocalEulerZ, v => t.LocalEulerZ = v, degrees, duration).SetTarget(t);

    public static Tween TweenAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).SetTarget(t);

    public static Tween TweenSizeDelta(this RectTransform t, Vector2 to, float duration) =>
        Tween.To(() => t.sizeDelta, v => t.sizeDelta = v, to, duration).SetTarget(t);

    public static Tween TweenColor(this Graphic g, Color to, float duration) =>
        Tween.To(() => g.color, v => g.color = v, to, duration).SetTarget(g);

    /// <summary>
    /// The setter rereads the colour at each step and replaces only alpha, so red, green and blue
    /// changed during the fade are kept.
    /// </summary>
    public static Tween TweenFade(this Graphic g, float alpha, float duration) =>
        Tween.To(() => g.color.a, v => { var c = g.color; c.a = v; g.color = c; }, alpha, duration).SetTarget(g);

    /// <summary>
    /// Group alpha is multiplied in at draw time, so this fade rebuilds no meshes.
    /// </summary>
    public static Tween TweenFade(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.alpha, v => group.alpha = v, alpha, duration).SetTarget(group);
}
