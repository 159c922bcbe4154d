/*
 * Runs one Lua chunk that builds a sprite renderer, a box collider and a polygon collider, queries
 * them through Physics2D, and returns the readings to C# as one array. Normal evens out the number
 * types before the comparison.
 */
using Engine;
using LuaHost;

namespace Client.Tests.World;

/// <summary>The engine's world pieces as scripts reach them: renderers, sorting layers, 2D colliders and queries.</summary>
public class WorldEngineScriptTests
{
    [Fact]
    public void Scripts_build_renderers_and_colliders_and_query_them()
    {
        using var runtime = new EngineRuntime();
        using var env = new LuaEnv();
        // The box centre is (2, 1) + (0.5, 0), so it spans X 1.5 to 3.5. The point at 3.2 is hit
        // only because of the offset, and the ray from -5 travels 6.5 to the left edge.
        var results = env.DoString("""
            local o = SceneObject("tile")
            o.Transform.LocalPosition = Vector3(2, 1, 0)
            local r = o:AddComponent(typeof(SpriteRenderer))
            r.sortingOrder = 12
            r.sortingLayerName = "Default"
            r.color = Color(1, 0.5, 0, 1)
            r.flipX = true
            local box = o:AddComponent(typeof(BoxCollider2D))
            box.size = Vector2(2, 1)
            box.offset = Vector2(0.5, 0)
            local area = SceneObject("area")
            area.Transform.LocalPosition = Vector3(10, 0, 0)
            local poly = area:AddComponent(typeof(PolygonCollider2D))
            local under = Physics2D.OverlapPoint(Vector2(3.2, 1.2))
            local hit = Physics2D.Raycast(Vector2(-5, 1), Vector2(1, 0))
            local none = Physics2D.OverlapPoint(Vector2(50, 50))
            local inPoly = Physics2D.OverlapPoint(Vector2(10.2, 0.4))
            local b = box.bounds
            return r.sortingOrder, SortingLayer.NameToID("Default"), under.Name, hit.collider.Name, hit.distance,
                none == nil, inPoly.Name, b.min.X, r.Enabled, r.isVisible, poly:GetTotalPointCount()
            """);
        Assert.Equal(new object?[] { 12L, 0L, "tile", "tile", 6.5, true, "area", 1.5, true, false, 4L },
            results.Select(Normal).ToArray());
    }

    /// <summary>
    /// Boxed values of different number types are not equal, so ints become longs and floats become
    /// doubles, rounded to four decimals.
    /// </summary>
    private static object? Normal(object? v) => v switch
    {
        float f => Math.Round((double)f, 4),
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => v,
    };
}
