/*
 * Writes the values of one clip onto the objects and components under a root Transform. The
 * constructor resolves each curve's path and component type into arrays that run parallel to the
 * clip's curves, so Apply only evaluates and assigns. Animation and Animator keep one binding per
 * clip and pass Apply a time they have already wrapped or clamped. Lookups happen only at
 * construction, so a child or component added later is not picked up by an existing binding.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>A clip bound to the objects it animates under one root: each curve's target resolved once.</summary>
internal sealed class ClipBinding
{
    private readonly Transform?[] _targets;
    private readonly IAnimatedValues?[] _components;
    /// <summary>
    /// Holds each component once, so one keyed by three curves still gets a single
    /// OnAnimatedValuesApplied per Apply.
    /// </summary>
    private readonly List<IAnimatedValues> _touched = new();

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        var curves = clip.Curves;
        _targets = new Transform?[curves.Length];
        _components = new IAnimatedValues?[curves.Length];
        for (int i = 0; i < curves.Length; i++)
        {
            var target = Resolve(root, curves[i].Path);
            _targets[i] = target;
            if (target is not null && curves[i].Property == AnimatedProperty.Component)
            {
                _components[i] = FindComponent(target.SceneObject, curves[i].ComponentType);
                if (_components[i] is { } c && !_touched.Contains(c))
                {
                    _touched.Add(c);
                }
            }
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>Sets every keyed value at <paramref name="time"/> seconds into the clip; missing targets are skipped.</summary>
    public void Apply(float time)
    {
        var curves = Clip.Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            var target = _targets[i];
            // Null means the path did not resolve; liveness is tested on each call because a
            // binding can outlast its targets.
            if (target is null || !target.IsAlive)
            {
                continue;
            }
            var curve = curves[i];
            float v = curve.Evaluate(time);
            switch (curve.Property)
            {
                // Position and scale cases replace one axis and keep the other two, so separate
                // curves can key X, Y and Z.
                case AnimatedProperty.PositionX: target.LocalPosition = target.LocalPosition with { X = v }; break;
                case AnimatedProperty.PositionY: target.LocalPosition = target.LocalPosition with { Y = v }; break;
                case AnimatedProperty.PositionZ: target.LocalPosition = target.LocalPosition with { Z = v }; break;
                case AnimatedProperty.ScaleX: target.LocalScale = target.LocalScale with { X = v }; break;
                case AnimatedProperty.ScaleY: target.LocalScale = target.LocalScale with { Y = v }; break;
                case AnimatedProperty.ScaleZ: target.LocalScale = target.LocalScale with { Z = v }; break;
                // Replaces the whole rotation, dropping any X or Y tilt; v is in degrees, so 90
                // becomes PI/2 radians.
                case AnimatedProperty.RotationZ: target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathF.PI / 180f); break;
                case AnimatedProperty.Component: _components[i]?.SetAnimatedValue(curve.ComponentProperty, v); break;
            }
        }
        // Runs after the curve loop, so a component is notified once all its new values are in.
        for (int i = 0; i < _touched.Count; i++)
        {
            _touched[i].OnAnimatedValuesApplied();
        }
    }

    private static Transform? Resolve(Transform root, string path)
    {
        if (path.Length == 0)
        {
            return root;
        }
        var t = root;
        foreach (var part in path.Split('/'))
        {
            // Each part is searched from the previous match: "a/b" finds a, then b from a.
            t = t.Find(part);
            if (t is null)
            {
                return null;
            }
        }
        return t;
    }

    private static IAnimatedValues? FindComponent(SceneObject obj, string typeName)
    {
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            // Compares the type name without its namespace; the first match in component order
            // wins.
            if (obj.GetComponentAt(i) is IAnimatedValues v && obj.GetComponentAt(i).GetType().Name == typeName)
            {
                return v;
            }
        }
        return null;
    }
}
