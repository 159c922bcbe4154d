using System.Numerics;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public class Physics2DTests
{
    private static BoxCollider2D Box(string name, Vector3 position, Vector2 size, Vector2 offset = default, float turn = 0f, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerZ = turn;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = size;
        box.offset = offset;
        return box;
    }

    private static PolygonCollider2D Triangle(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var poly = obj.AddComponent<PolygonCollider2D>();
        poly.points = [new(0f, 0f), new(2f, 0f), new(0f, 2f)];
        return poly;
    }

    public static TheoryData<float, float, string?> Points => new()
    {
        { 0.5f, 0.5f, "front" },     // under both boxes: the one nearer the viewer (smaller z)
        { 1.8f, 0.5f, "back" },      // only the back box reaches here
        { 5.4f, 0.2f, "turned" },    // inside the box turned by 45°, outside its unturned square
        { 5.9f, 0.9f, null },        // inside the unturned square, outside the turned one
        { 10.3f, 0.3f, "tri" },      // inside the triangle
        { 11.5f, 1.5f, null },       // beyond its slanted edge
        { 21f, 1f, "offset" },       // the offset moves the box to 20..22
        { 20.5f, -1f, null },        // where the box would be without its offset
        { 31.5f, 0f, "scaled" },     // scale 4 along x widens a 1-wide box to 4
    };

    [Theory, MemberData(nameof(Points))]
    public void Point_query_returns_the_collider_under_it(float x, float y, string? expected)
    {
        using var runtime = new EngineRuntime();
        Box("back", new Vector3(1f, 0f, 5f), new Vector2(2f, 2f));
        Box("front", new Vector3(0f, 0f, 1f), new Vector2(2f, 2f));
        Box("turned", new Vector3(5f, 0f, 0f), new Vector2(1.2f, 1.2f), turn: 45f);
        Triangle("tri", new Vector3(10f, 0f, 0f));
        Box("offset", new Vector3(21f, -1f, 0f), new Vector2(2f, 2f), offset: new Vector2(0f, 2f));
        Box("scaled", new Vector3(30f, 0f, 0f), new Vector2(1f, 1f), scale: new Vector3(4f, 1f, 1f));

        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y))?.Name);
        Assert.Equal(expected, Physics2D.Raycast(new Vector2(x, y), Vector2.Zero).collider?.Name);
    }

    [Fact]
    public void Equal_hits_go_to_the_nearer_z_then_to_the_newer_collider()
    {
        using var runtime = new EngineRuntime();
        var older = Box("older", Vector3.Zero, Vector2.One);
        var newer = Box("newer", Vector3.Zero, Vector2.One);
        Assert.Same(newer, Physics2D.OverlapPoint(Vector2.Zero));
        older.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        Assert.Same(older, Physics2D.OverlapPoint(Vector2.Zero));
        var all = new List<Collider2D>();
        Assert.Equal(2, Physics2D.OverlapPointAll(Vector2.Zero, all));
        Assert.Equal(new Collider2D[] { older, newer }, all);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_never_hit()
    {
        using var runtime = new EngineRuntime();
        var box = Box("box", Vector3.Zero, Vector2.One);
        box.Enabled = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        box.Enabled = true;
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero));
        box.SceneObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        box.SceneObject.SetActive(true);
        SceneObject.Destroy(box.SceneObject);
        runtime.Step(0.016f);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Empty(runtime.Colliders2D);
    }

    public static TheoryData<float, float, float, float, float, string?, float> Rays => new()
    {
        // origin, direction, limit: expected collider and distance
        { -5f, 0f, 1f, 0f, float.PositiveInfinity, "a", 4f },     // meets the near face of a at x -1
        { -5f, 0f, 3f, 0f, float.PositiveInfinity, "a", 4f },     // direction length does not matter
        { -5f, 0f, 1f, 0f, 3.5f, null, 0f },                      // too short to reach it
        { 10f, 0f, -1f, 0f, float.PositiveInfinity, "b", 4f },    // from the other side, b comes first
        { 0f, 0f, 1f, 0f, float.PositiveInfinity, "a", 0f },      // starting inside a hits it at once
        { -5f, 5f, 1f, 0f, float.PositiveInfinity, null, 0f },    // passes above both
        { 0f, -5f, 0f, 1f, float.PositiveInfinity, "a", 4f },     // upwards into a
    };

    [Theory, MemberData(nameof(Rays))]
    public void Ray_returns_the_first_collider_along_it(float ox, float oy, float dx, float dy, float limit, string? expected, float distance)
    {
        using var runtime = new EngineRuntime();
        Box("a", Vector3.Zero, new Vector2(2f, 2f));
        Box("b", new Vector3(5f, 0f, 0f), new Vector2(2f, 2f), turn: 90f);
        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), limit);
        Assert.Equal(expected, hit.collider?.Name);
        if (expected is not null)
        {
            Assert.Equal(distance, hit.distance, 3);
            Assert.Equal(new Vector2(ox, oy) + Vector2.Normalize(new Vector2(dx, dy)) * distance, hit.point);
        }
    }

    [Fact]
    public void Ray_into_a_turned_polygon_reports_the_outward_normal()
    {
        using var runtime = new EngineRuntime();
        var poly = Triangle("tri", Vector3.Zero);
        var hit = Physics2D.Raycast(new Vector2(3f, 3f), new Vector2(-1f, -1f));
        Assert.Same(poly, hit.collider);
        // the slanted edge x + y = 2 is met at (1, 1), facing up and right
        Assert.Equal(1f, hit.point.X, 3);
        Assert.Equal(1f, hit.point.Y, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.normal.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), hit.normal.Y, 3);
    }

    [Fact]
    public void Polygon_path_and_box_bounds_follow_their_shape()
    {
        using var runtime = new EngineRuntime();
        var poly = Triangle("tri", new Vector3(1f, 1f, 2f));
        poly.offset = new Vector2(1f, 0f);
        var b = poly.bounds;
        Assert.Equal(new Vector3(2f, 1f, 2f), b.min);
        Assert.Equal(new Vector3(4f, 3f, 2f), b.max);
        poly.SetPath(0, [new(0f, 0f), new(1f, 0f)]);
        // two points hold nothing
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2.2f, 1.0f)));
        var box = Box("box", new Vector3(0f, 0f, 0f), new Vector2(2f, 1f), turn: 90f);
        Assert.Equal(new Vector3(-0.5f, -1f, 0f), box.bounds.min);
    }
}
