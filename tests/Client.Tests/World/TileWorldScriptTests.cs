using LuaHost;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

/// <summary>What scripts call of the tile world's creation, streaming, tiles and walkers, called from a Lua chunk.</summary>
public class TileWorldScriptTests
{
    private static WorldSource Source()
    {
        var source = RuntimeWorld.Ground();
        source.Buildings.Add(new BuildingSource { Id = 3, Pos = [1, 1, 0] });
        source.Blocks[0].Groups.Add(new GroupSource
        {
            Kind = TileType.Extension,
            Tiles = { new TileSource { Id = 2, Pos = [-18, -18, 450], Building = 3, Path = RuntimeWorld.Shop, Param = "market" } },
        });
        source.Blocks[0].Groups.Add(new GroupSource
        {
            Kind = TileType.Role,
            Tiles = { new TileSource { Id = 3, Pos = [-18, -17, 450], Building = 3, Path = RuntimeWorld.Figure, Animation = "idle_1" } },
        });
        return source;
    }

    [Fact]
    public void Scripts_create_stream_and_clear_a_world_and_send_walkers_along_it()
    {
        using var f = new RuntimeWorld(Source());
        using var env = new LuaEnv();
        env.Lua["walker"] = RuntimeWorld.Walker;
        var results = env.DoString("""
            local dir, path = TileWorld.GetWorldPrefabPath(9)
            local exists, missing = TileWorld.ExistsWorld(9), TileWorld.ExistsWorld(8)
            world = TileWorld.Create(9)
            local calls = {}
            world.onLoad = function(node, kind, param, value) calls[#calls + 1] = "load " .. kind .. " " .. param end
            world.onUnload = function(node, kind, param, value) calls[#calls + 1] = "unload " .. kind .. " " .. param end
            local shown = world:Show(Vector3(-16, -16, 0))
            local again = world:TryShow(Vector3(-15.95, -16, 0))
            world:AddIgnoreType(TileType.Role)
            world:AddBuilding(3, false)
            world:ReloadIgnoreTiles()
            world:ClearIgnoreTypeSet()
            world:SetMute(true)
            world:AddMoveRole(walker, "    1", Vector3(-17, -17, 0), Vector3(-12, -17, 0), 1, "idle_3", "idle_1", 1, 0)
            world:RemoveBuilding(3)
            local same = TileWorld.Instance == world
            local root = TileWorldRoot.WorldRoot
            local cameraOn = root.camera.SceneObject.ActiveSelf
            local limit = world.cameraController.roomMax
            local fixed = world.cameraController:FixPos(Vector3(-100, 0, 0))
            local timed = world.timer:DelayCall(1, function() end) ~= nil
            return dir, path, exists, missing, shown, again, #calls, calls[1], calls[2], same,
                cameraOn, limit, fixed.X, timed, world.mute
            """);
        var world = f.Root.SceneObject.GetComponentInChildren<TileWorld>()!;
        // the deferred figure was loaded by the reload; the scripted walker walks
        Assert.Empty(world.ignoreTileList);
        Assert.True(world.moverDict.ContainsKey(-1));
        var cleared = env.DoString("world:Clear() return TileWorld.Instance == nil, TileWorldRoot.WorldRoot.camera.SceneObject.ActiveSelf");
        Assert.Equal(new object[] { true, false }, cleared);
        Assert.Equal("Assets/World/Res/World9/", results[0]);
        Assert.Equal("Assets/World/Res/World9/Basic/World9.prefab", results[1]);
        Assert.Equal(new object?[] { true, false, true, false, 2L, "load shop market", "unload shop market", true, true },
            results[2..11].Select(Normal).ToArray());
        Assert.Equal(8.5, (double)Normal(results[11])!, 3);
        Assert.True((double)Normal(results[12])! > -20);
        Assert.Equal(true, results[13]);
        Assert.Equal(true, results[14]);
    }

    private static object? Normal(object? v) => v switch
    {
        float f => (double)f,
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => v,
    };
}
