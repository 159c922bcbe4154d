/*
 * Collects the renderers once in Awake, then writes the shared alpha to them whenever Update sees
 * it differ from the last applied value. Children added after Awake are not affected.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;

namespace Q4.Scripts.Common;

/// <summary>Fades every sprite and skeleton below it together by <see cref="alpha"/>, applied on the frame after it changes.</summary>
public class SpriteGroup : Component
{
    public SpriteRenderer[] spriteRendererArr = [];

    public SkeletonAnimation[] spineRendererArr = [];

    public float alpha = 1f;

    /// <summary>
    /// The alpha last applied, against which Update detects a change.
    /// </summary>
    public float _alpha;

    protected override void Awake()
    {
        var sprites = new List<SpriteRenderer>();
        SceneObject.GetComponentsInChildren(sprites, includeInactive: true);
        spriteRendererArr = sprites.ToArray();
        var spines = new List<SkeletonAnimation>();
        SceneObject.GetComponentsInChildren(spines, includeInactive: true);
        spineRendererArr = spines.ToArray();
        // The starting alpha counts as already applied, so renderers keep their own until it
        // changes.
        _alpha = alpha;
    }

    protected override void Update()
    {
        // Steps under 0.001 are held back but accumulate, since _alpha stays put until one is
        // applied.
        if (MathF.Abs(alpha - _alpha) < 0.001f)
        {
            return;
        }
        _alpha = alpha;
        foreach (var sprite in spriteRendererArr)
        {
            if (sprite.IsAlive)
            {
                var c = sprite.color;
                // Replaces the sprite's own alpha instead of scaling it: a sprite at 0.5 becomes
                // 0.8 when the group is set to 0.8.
                c.a = alpha;
                sprite.color = c;
            }
        }
        foreach (var spine in spineRendererArr)
        {
            if (spine.IsAlive && spine.Skeleton is { } skeleton)
            {
                skeleton.A = alpha;
            }
        }
    }
}
