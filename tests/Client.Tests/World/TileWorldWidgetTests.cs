/*
 * Exercises the widgets a tile world hangs on its buildings, from adding and hiding to removal,
 * against a small town with buildings 3 and 4. Town builds the source, creates the world, adds
 * both buildings and steps once; each test then takes over the returned fixture with a using
 * block. The tests separate a widget's entry, which survives hiding, from its scene object, which
 * comes and goes with the building, the kind's switch and the building's own switch.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Data;
using WorldBuild;

namespace Client.Tests.World;

public class TileWorldWidgetTests
{
    /// <summary>Buildings 3 (pivot (1, 1)) and 4 (pivot (2, 2)) with a tile each in block (0, 0), both added; a UI camera of its own.</summary>
    private static (RuntimeWorld, TileWorld) Town()
    {
        var source = RuntimeWorld.Ground();
        source.Buildings.Add(new BuildingSource { Id = 3, Pos = [1, 1, 0] });
        source.Buildings.Add(new BuildingSource { Id = 4, Pos = [2, 2, 0] });
        // The ground source must already hold block (0, 0): Find returns null when nothing
        // matches, and the null-forgiving operator would only postpone the failure to the Groups
        // access.
        source.Blocks.Find(b => b.X == 0 && b.Y == 0)!.Groups.Add(new GroupSource
        {
            Kind = TileType.Nested,
            Tiles =
            {
                new TileSource { Id = 5, Pos = [1, 1, 450], Building = 3, Path = RuntimeWorld.Nest },
                new TileSource { Id = 6, Pos = [2, 2, 450], Building = 4, Path = RuntimeWorld.Nest },
            },
        });
        var f = new RuntimeWorld(source);
        var world = f.Create();
        world.uiCamera = new SceneObject("ui").AddComponent<Camera>();
        world.uiCamera.pixelSpace = true;
        world.AddBuilding(3, true);
        world.AddBuilding(4, true);
        f.Step();
        // Ownership passes to the caller, which has to dispose the fixture; the world is used only
        // inside that using block.
        return (f, world);
    }

    [Fact]
    public void A_widget_shows_under_its_building_by_name_and_goes_with_its_entry()
    {
        var (f, world) = Town();
        using (f)
        {
            // A null parent places the widget under the building controller's own widgetNode,
            // while passing widgetRoot, as the canvas test does, places it there at the building's
            // pivot.
            world.AddWidget(3, RuntimeWorld.Flag, null, true);
            var flag = world.GetWidgetNode(3, RuntimeWorld.Flag)!;
            Assert.Equal("Flag_3", flag.Name);
            Assert.Same(world.buildingDict[3].controller!.widgetNode, flag.Transform.Parent);
            Assert.Equal(1, world.buildingInfoDict[3].widgetCount);

            // hiding the building takes the object back, keeping the entry; showing it again brings a new one
            world.RemoveBuilding(3);
            Assert.Null(world.GetWidgetNode(3, RuntimeWorld.Flag));
            world.AddBuilding(3, true);
            Assert.NotNull(world.GetWidgetNode(3, RuntimeWorld.Flag));

            // Unlike hiding the building, this drops the entry as well, so the building's widget
            // count returns to 0.
            world.RemoveWidget(3, RuntimeWorld.Flag);
            Assert.Null(world.GetWidgetNode(3, RuntimeWorld.Flag));
            Assert.Equal(0, world.buildingInfoDict[3].widgetCount);

            // a building without a table row changes only the kind's switch and parent
            world.AddWidget(99, RuntimeWorld.Flag, world.widgetRoot, false);
            Assert.False(world.widgetDict[RuntimeWorld.Flag].active);
            Assert.Same(world.widgetRoot, world.widgetDict[RuntimeWorld.Flag].parent);
            Assert.Empty(world.widgetDict[RuntimeWorld.Flag].objects);
        }
    }

    [Fact]
    public void Switching_a_kind_off_answers_where_its_widgets_were_on_the_canvas_once()
    {
        var (f, world) = Town();
        using (f)
        {
            world.AddWidget(3, RuntimeWorld.Flag, world.widgetRoot, true);
            world.AddWidget(4, RuntimeWorld.Flag, world.widgetRoot, true);
            var at = world.GetWidgetNode(4, RuntimeWorld.Flag)!;
            // placed under the kind's parent at the building's pivot
            Assert.Equal(new Vector3(2, 2, 0), at.Transform.LocalPosition);
            // Taken before the switch goes off, since the node can no longer be looked up
            // afterwards.
            var ui = world.WorldPosToUIPos(at.Transform.Position);

            // One canvas position comes back per widget that was showing, here in the order they
            // were added, so hidden[1] belongs to building 4.
            var hidden = world.SetWidgetActive(RuntimeWorld.Flag, false);

            Assert.Equal(2, hidden.Count);
            Assert.Equal(ui, hidden[1]);
            Assert.Null(world.GetWidgetNode(3, RuntimeWorld.Flag));
            // Nothing is showing any more, so a second switch-off reports no positions. Switching
            // on also returns an empty list, but it brings the objects back from the kept entries.
            Assert.Empty(world.SetWidgetActive(RuntimeWorld.Flag, false));
            Assert.Empty(world.SetWidgetActive(RuntimeWorld.Flag, true));
            Assert.NotNull(world.GetWidgetNode(3, RuntimeWorld.Flag));
        }
    }

    [Fact]
    public void Build_widgets_follow_their_switches_and_the_master_switch_without_leaving_an_object_behind()
    {
        var (f, world) = Town();
        using (f)
        {
            world.AddEnergyWidget(3);
            world.SetBuildWidgetActive(world.energyPath, 3, true);
            var first = world.GetEnergyWidgetNode(3)!;
            // Repeating the call must keep the same object; a second instance would show up in the
            // pool's allSet.
            world.SetBuildWidgetActive(world.energyPath, 3, true);
            Assert.Same(first, world.GetEnergyWidgetNode(3));
            Assert.Single(CommonScenePool.Find(world.energyPath)!.allSet);

            world.SetEnergyWidgetActiveAll(false);
            Assert.Null(world.GetEnergyWidgetNode(3));
            // Building 3's own switch was left on while the master switch was off, so turning the
            // master on is enough to show its widget again.
            world.SetEnergyWidgetActiveAll(true);
            Assert.NotNull(world.GetEnergyWidgetNode(3));
            world.SetBuildWidgetActive(world.energyPath, 3, false);
            Assert.Null(world.GetEnergyWidgetNode(3));
            // The pool still counts one object after two rounds of hiding, which shows that the
            // widget was reused and stays in allSet while hidden.
            Assert.Single(CommonScenePool.Find(world.energyPath)!.allSet);

            // Removal goes further than hiding: the kind's objects no longer has a key for
            // building 3.
            world.RemoveEnergyWidget(3);
            Assert.False(world.widgetDict[world.energyPath].objects.ContainsKey(3));
        }
    }

    [Fact]
    public void A_follower_waits_off_screen_and_then_stands_over_its_building()
    {
        var (f, world) = Town();
        using (f)
        {
            var follow = new SceneObject("label").AddComponent<UIBuildingFollow>();
            Assert.Equal(UIBuildingFollow.OffScreen, follow.Transform.Position);
            follow.buildingId = 3;
            follow.offset = new Vector3(0, 1, 0);
            // The label is moved by a step, after the id and offset are set: pivot (1, 1, 0) plus
            // offset (0, 1, 0) gives the world point (1, 2, 0), then converted to the canvas.
            f.Step();
            Assert.Equal(world.WorldPosToUIPos(new Vector3(1, 2, 0)), follow.Transform.Position);
        }
    }
}
