/*
 * Checks components that hold authored world data: the lookup that ResMapping builds from its two
 * parallel lists, and the values that newly added components start with. Each test creates an
 * engine runtime before its scene objects.
 */
using Engine;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Edit;

namespace Client.Tests.World;

public class AuthoringTests
{
    [Fact]
    public void Resource_map_skips_absent_keys_and_keeps_the_last_value_of_a_repeated_key()
    {
        using var runtime = new EngineRuntime();
        var mapping = new SceneObject("edit").AddComponent<ResMapping>();
        var a = new SceneObject("A");
        var gone = new SceneObject("gone");
        SceneObject.DestroyImmediate(gone);
        mapping.keys.AddRange([a, null, a, gone]);
        mapping.values.AddRange([1, 2, 3, 4]);
        // Keys and values pair by index: a gets 1 and then 3, while the null key and the destroyed
        // key drop 2 and 4, which leaves one entry.
        var dict = mapping.GetResDict();
        Assert.Equal(3, Assert.Single(dict).Value);
        Assert.Same(a, dict.Keys.Single());
        Assert.NotSame(dict, mapping.GetResDict());
    }

    [Fact]
    public void Authoring_components_start_with_the_editing_defaults()
    {
        using var runtime = new EngineRuntime();
        var moving = new SceneObject("m").AddComponent<MovingObject>();
        Assert.Equal((1f, Mover.MoveType.PingPangLoop, 0f, "", ""), (moving.speed, moving.moveType, moving.idleTime, moving.startIdle, moving.endIdle));
        Assert.Empty(new SceneObject("r").AddComponent<PathRoute>().segments);
        Assert.Empty(new SceneObject("s").AddComponent<PathSegment>().controlPoints);
    }
}
