using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Point and ray queries against the enabled 2D colliders of the current runtime. Among colliders hit alike (at the
/// same distance: overlapping colliders under a point, or a ray starting inside several) the one whose object lies
/// nearest the viewer comes first (the smaller world z, as cameras look along +z), then the newer collider.
/// </summary>
public static class Physics2D
{
    /// <summary>The layer bits of every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The first collider holding a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        var colliders = EngineRuntime.Current.Colliders2D;
        Collider2D? best = null;
        float bestZ = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || !c.OverlapPoint(point))
            {
                continue;
            }
            float z = c.Transform.Position.Z;
            if (best is null || Before(z, c, bestZ, best))
            {
                best = c;
                bestZ = z;
            }
        }
        return best;
    }

    /// <summary>Every collider holding a world point, in query order (nearest the viewer first); returns the count.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        var colliders = EngineRuntime.Current.Colliders2D;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (InMask(c, layerMask) && c.OverlapPoint(point))
            {
                results.Add(c);
            }
        }
        // insertion sort: no allocation, and the lists are short
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            float z = item.Transform.Position.Z;
            int j = i - 1;
            while (j >= 0 && Before(z, item, results[j].Transform.Position.Z, results[j]))
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = item;
        }
        return results.Count;
    }

    /// <summary>
    /// The first collider along a ray in the x-y plane, within <paramref name="distance"/> world units. A ray that
    /// starts inside colliders hits them at distance 0; a zero direction asks what holds the origin.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var colliders = EngineRuntime.Current.Colliders2D;
        float len = direction.Length();
        var dir = len > 0f ? direction / len : Vector2.Zero;
        Collider2D? best = null;
        float bestT = 0f, bestZ = 0f;
        Vector2 bestNormal = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!InMask(c, layerMask) || !c.Raycast(origin, dir, distance, out float t, out var normal))
            {
                continue;
            }
            float z = c.Transform.Position.Z;
            if (best is null || t < bestT || (t == bestT && Before(z, c, bestZ, best)))
            {
                best = c;
                bestT = t;
                bestZ = z;
                bestNormal = normal;
            }
        }
        if (best is null)
        {
            return default;
        }
        float fraction = float.IsPositiveInfinity(distance) || distance <= 0f ? 0f : bestT / distance;
        return new RaycastHit2D(best, origin + dir * bestT, bestNormal, bestT, fraction);
    }

    private static bool InMask(Collider2D c, int mask) => (mask & (1 << (c.SceneObject.Layer & 31))) != 0;

    private static bool Before(float z, Collider2D c, float otherZ, Collider2D other) =>
        z != otherZ ? z < otherZ : c.CreationOrder > other.CreationOrder;
}
