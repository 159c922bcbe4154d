/*
 * Keeps a runtime's tweens in one list and steps them in EarlyUpdate, which then compacts the
 * list. Add appends to it, while KillTarget and IsTweening search it by target. Tweens with an
 * Owner are skipped by stepping and by both searches, and the next compaction drops them. Killing
 * leaves the entry in place, so indexes stay valid while a loop runs.
 */
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Advances the runtime's tweens once a frame, before the components' updates, by the frame's scaled or unscaled
/// time. Tweens made during the pass start with the next frame. A tween that throws is logged and stopped.
/// </summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _tweens = new(64);

    private TweenSystem()
    {
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].isActive)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// <summary>The runtime's tween system, registered on first use.</summary>
    public static TweenSystem Of(EngineRuntime runtime)
    {
        var system = runtime.GetSystem<TweenSystem>();
        if (system is null)
        {
            system = new TweenSystem();
            runtime.AddSystem(system);
        }
        return system;
    }

    void IEngineSystem.EarlyUpdate(EngineRuntime runtime)
    {
        var time = runtime.Time;
        // The count is taken once, so tweens appended by callbacks during the loop wait for the
        // next frame.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Owner is not null)
            {
                continue;
            }
            try
            {
                t.Advance(t.isUnscaled ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"tween on {t.target}");
                t.Kill();
            }
        }
        // Compacts in place, keeping order: with [A, dead, C], C moves to index 1 and one entry is
        // cut from the tail. It reads up to the live count, so tweens added during the pass
        // survive.
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t.isActive && t.Owner is null)
            {
                _tweens[write++] = t;
            }
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    void IEngineSystem.PostLateUpdate(EngineRuntime runtime)
    {
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>
    /// Returns how many tweens were killed; ones added while killing are not visited.
    /// </summary>
    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.isActive && t.Owner is null && Matches(t.target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    internal bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.isActive && t.Owner is null && Matches(t.target, target))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A scene object also matches tweens on its own components, but not those on its children. A
    /// tween without a target never matches.
    /// </summary>
    private static bool Matches(object? tweenTarget, object target) =>
        tweenTarget is not null && (ReferenceEquals(tweenTarget, target) || (target is SceneObject obj && tweenTarget is Component c && ReferenceEquals(c.SceneObject, obj)));
}
