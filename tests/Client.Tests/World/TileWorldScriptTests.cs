/*
 * Runs the tile world through the Lua bindings, to prove that its members can be reached from a
 * script with the argument and result types a script uses. The tests install the engine world
 * first, then a Lua environment, run a chunk that creates the world and returns a list of values,
 * and compare that list by position. Names set without "local" are globals of the environment, so
 * later chunks of the same test can go on using them. Normal brings the returned numbers to common
 * types before the comparison.
 */
using LuaHost;
using World.Scripts;
using WorldBuild;

namespace Client.Tests.World;

/// <summary>What scripts call of the tile world's creation, streaming, tiles and walkers, called from a Lua chunk.</summary>
public class TileWorldScriptTests
{
    /// <summary>
    /// Both tiles belong to building 3 but stand near (-18, -18), far from its pivot at (1, 1).
    /// They appear only when the view is near that corner and the building has been added, which is
    /// why the chunks show (-16, -16) first.
    /// </summary>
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
        // The order in the chunk matters. Show loads the corner block, and the second request,
        // 0.05 of a unit away, reaches no new block and answers false. Roles are set to be ignored
        // before AddBuilding, so the figure waits for ReloadIgnoreTiles while the shop loads at
        // once. RemoveBuilding then unloads the shop, which makes two calls in the list; the
        // figure and the scripted walker report nothing.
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
        // A second chunk can reach the world because the first left it in a global. Clear has to
        // take away the instance and switch the root's camera off within the call, as no frame
        // runs in between.
        var cleared = env.DoString("world:Clear() return TileWorld.Instance == nil, TileWorldRoot.WorldRoot.camera.SceneObject.ActiveSelf");
        Assert.Equal(new object[] { true, false }, cleared);
        Assert.Equal("Assets/World/Res/World9/", results[0]);
        Assert.Equal("Assets/World/Res/World9/Basic/World9.prefab", results[1]);
        // The range stops before index 11, so it covers the nine values from exists to cameraOn;
        // the camera limit and the corrected position follow with looser checks.
        Assert.Equal(new object?[] { true, false, true, false, 2L, "load shop market", "unload shop market", true, true },
            results[2..11].Select(Normal).ToArray());
        Assert.Equal(8.5, (double)Normal(results[11])!, 3);
        // FixPos was given x = -100 and has to bring it back inside the map, whose left edge is at
        // -20.
        Assert.True((double)Normal(results[12])! > -20);
        Assert.Equal(true, results[13]);
        Assert.Equal(true, results[14]);
    }

    [Fact]
    public void Scripts_move_and_zoom_the_camera_move_nodes_and_map_world_positions_to_the_canvas()
    {
        using var f = new RuntimeWorld(RuntimeWorld.Ground());
        using var env = new LuaEnv();
        // No frame is stepped in this test, so each move must be complete when its call returns. A
        // duration of 0 jumps and runs the callback at once, and the one-second zoom is brought to
        // its end through timer:Finish with the handle that ScaleCamera returned.
        var results = env.DoString("""
            world = TileWorld.Create(9)
            world.uiCamera = world.camera
            world:SetCamera(Vector3(1, 1, 0), 4)
            local jumped = 0
            world:MoveCamera(0, Vector3(2, 1, 0), function() jumped = jumped + 1 end, 0)
            local pos, size = world:GetCameraPos(), world:GetCameraSize()
            local zoom = world:ScaleCamera(1, 6, nil, 0)
            world.timer:Finish(zoom)
            local both = world:MoveAndScaleCamera(0, Vector3(0, 0, 0), 5, nil, 0)
            local node = SceneObject("n")
            world:Move(node.Transform, 0, Vector3(3, 4, 0), nil)
            world:SetCameraControllerEnabled(false)
            return jumped, pos.X, size, world:GetCameraSize(), node.Transform.LocalPosition.Y, world:GetSqrDistance(node.Transform),
                world:WorldToUIScale(), world:WorldPosToUIPos(Vector3(1, 0, 0)).X, world.cameraController.enable
            """);
        // The position and the first size were read before the zoom, hence 2 and 4, while the
        // second size is the 5 of the last call. The squared distance is 3 x 3 + 4 x 4 = 25, from
        // the camera at (0, 0). The world camera also serves as the UI camera, so x = 1 maps to 1.
        Assert.Equal(new object?[] { 1L, 2.0, 4.0, 5.0, 4.0, 25.0, 0.768, 1.0, false }, results.Select(Normal).ToArray());
        env.DoString("world:Clear()");
    }

    [Fact]
    public void Scripts_hear_taps_and_carry_widgets_over_buildings()
    {
        var source = Source();
        // The collider belongs to building 0, which is shown without being added, and lies at (0,
        // 0), under the middle of the screen.
        source.Blocks.Find(b => b.X == 0 && b.Y == 0)!.Groups.Add(new GroupSource
        {
            Kind = TileType.Collider,
            Tiles = { new TileSource { Id = 5, Pos = [0, 0, 450], Building = 0, Path = RuntimeWorld.Fence, Param = "0,0,2,2" } },
        });
        using var f = new RuntimeWorld(source);
        Engine.EventSystems.EventSystem.Install(f.Runtime);
        using var env = new LuaEnv();
        env.Lua["flag"] = RuntimeWorld.Flag;
        env.DoString("""
            world = TileWorld.Create(9)
            world:SetCameraControllerEnabled(false)
            clicks = {}
            world.onClickDelegate = function(node, parent) clicks[#clicks + 1] = node.Name end
            world.onBeginPressDelegate = function(node, parent) end
            world.onPressDelegate = function(node, parent, held) return true end
            world.onEndPressDelegate = function(node, parent) end
            world:AddBuilding(3, true)
            world:AddWidget(0, flag, nil, true)
            """);
        // This frame loads the block around the camera, without which the tap below would find no
        // collider.
        f.Step();
        f.Runtime.Pointer.FeedTouch(1, new System.Numerics.Vector2(960, 540), true);
        f.Step();
        // The click comes with the release, so lifting the finger needs a fed state and a frame as
        // well.
        f.Runtime.Pointer.FeedTouch(1, new System.Numerics.Vector2(960, 540), false);
        f.Step();
        var results = env.DoString("""
            local node = world:GetWidgetNode(0, flag)
            local name = node and node.Name
            local hidden = world:SetWidgetActive(flag, false)
            world:AddEnergyWidget(0)
            world:SetBuildWidgetActive(world.energyPath, 0, true)
            world:SetEnergyWidgetActiveAll(true)
            local energy = world:GetEnergyWidgetNode(0) ~= nil
            world:RemoveEnergyWidget(0)
            world:RemoveWidget(0, flag)
            local follow = SceneObject("label"):AddComponent(typeof(UIBuildingFollow))
            follow.buildingId = 3
            follow:UpdatePos()
            world:Clear()
            return clicks[1], name, hidden.Count, energy
            """);
        // The clicked node carries the building's id as its name, and the widget node the
        // template's name followed by the building's id. One widget of that path exists, so hiding
        // by path returns one entry.
        Assert.Equal(new object?[] { "0", "Flag_0", 1L, true }, results.Select(Normal).ToArray());
    }

    [Fact]
    public void Scripts_play_preview_and_tint_buildings()
    {
        using var f = new RuntimeWorld(Source());
        using var env = new LuaEnv();
        // The preview count is taken while the preview exists, before RemoveBuildingPreview. The
        // material animation has length 0, so its callback runs inside the call and done is 1
        // without a frame. The loop has no end of its own and is taken off the timer by its handle
        // before the material is used on the building.
        var results = env.DoString("""
            local world = TileWorld.Create(9)
            world:Show(Vector3(-16, -16, 0))
            world:AddBuilding(3, true)
            local time = world:PlayAnim(0.5, 3, true, -1, -1, false)
            world:AddBuildingPreview(3, 0)
            local previewed = world.previewBuildings.Count
            world:RemoveBuildingPreview(3)
            world:SetBuildingDummy(3, 0)
            local pos = world:GetBuildingPos(3)
            local info = world:GetBuildingInfo(3)
            local node = world:GetBuildingController(3)
            local record = world:GetBuilding(3)
            local m = world:GetEffectMaterial(0)
            world:SetMaterialColor(m, Color(0, 1, 0, 1))
            local done = 0
            world:PlayMaterialAnimation(m, 0, Color(0, 0, 0, 1), Color(1, 0, 0, 1), function() done = done + 1 end)
            local loop = world:PlayMaterialLoopAnimation(m, 1, Color(0, 0, 0, 1), Color(1, 1, 1, 1), true, 0, 0)
            world.timer:Remove(loop)
            world:AddBuildingEffectMaterial(3, m, true)
            world:RemoveBuildingEffectMaterial(3, true)
            world:ResetBuildingMaterial(3)
            world:Clear()
            return time, previewed, pos.X, info.name, node ~= nil, record.id, m.color.r, done
            """);
        Assert.Equal(new object?[] { 0.0, 1L, 1.0, "3", true, 3L, 0.0, 1L }, results.Select(Normal).ToArray());
    }

    /// <summary>
    /// Boxed values are equal only if their types are, so 1 as int would not match 1L. A float is
    /// widened to double as it is, an int to long; a double is rounded to four places, which lets
    /// 0.76800001 pass as 0.768. Strings, booleans and null go through unchanged.
    /// </summary>
    private static object? Normal(object? v) => v switch
    {
        float f => (double)f,
        double d => Math.Round(d, 4),
        int i => (long)i,
        _ => v,
    };
}
