/*
 * Tests how the catcher turns pointer events into calls on the scripts' entity table. A test
 * places entities in a ClinicScene, sets the Lua answer tables, calls the catcher's handlers with
 * data from At, and compares the recorded calls with the exact order expected. Gestures are
 * stateful: an accepted press fills objE, beginning a drag fills objD, dragging over an accepting
 * target fills objT, and the end of the gesture clears them, so handlers must be called in that
 * order. Reading Calls empties the record. The final tests cover binding and script errors.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Scene;
using Q4.Scripts.Common;

namespace Client.Tests.Clinic;

public class ExtraEventTests
{
    // entity id, centre x, order, has a box collider; every entity lies under the point (0, 0) and the reference point is (0, 0)
    public static TheoryData<string, (int Id, float X, int Order, bool Box)[], int[]> Searches => new()
    {
        { "higher event order first", [(1, 0f, 5, true), (2, 0f, 9, true)], [2, 1] },
        { "equal orders: nearer first", [(1, 0.45f, 5, true), (2, 0.15f, 5, true)], [2, 1] },
        { "no box collider counts as 99999 away", [(1, 0f, 5, false), (2, 0.4f, 5, true)], [2, 1] },
        { "order beats distance", [(1, 0f, 5, true), (2, 0.4f, 6, false)], [2, 1] },
    };

    /// <summary>
    /// Each box is 1 unit wide, so a centre up to 0.45 from the origin still covers it. With equal
    /// orders, centres at 0.45 and 0.15 give [2, 1]; with orders 5 and 6 the entity further away
    /// still comes first.
    /// </summary>
    [Theory, MemberData(nameof(Searches))]
    public void Hits_are_offered_by_event_order_then_distance(string why, (int Id, float X, int Order, bool Box)[] entities, int[] expected)
    {
        using var scene = new ClinicScene();
        foreach (var (id, x, order, box) in entities)
        {
            scene.Entity(id, x, 0f, box);
            scene.Lua($"orders[{id}] = {order}");
        }
        Assert.True(expected.SequenceEqual(scene.Offered(0f, 0f)), why);
    }

    [Fact]
    public void Each_entity_is_asked_its_order_once_per_search_even_when_the_answer_changes()
    {
        using var scene = new ClinicScene();
        for (int i = 1; i <= 6; i++)
        {
            // Centres run from 0.05 to 0.30, less than half a box from the origin, so all six
            // boxes cover it.
            scene.Entity(i, 0.05f * i, 0f);
        }
        // an answer that changes at every call would make a comparison sort contradict itself
        scene.Lua("local M = Q4.GraphicEntityManager; function M.GetEventOrder(id) orderReads = orderReads + 1; return (orderReads * 7) % 5 end");
        var offered = scene.Offered(0f, 0f);
        Assert.Equal(6, offered.Distinct().Count());
        // One read for each entity. Asking again inside a sort would show up here: six items need
        // at least five comparisons, with two reads each.
        Assert.Equal(6, scene.OrderReads());
    }

    [Fact]
    public void Refused_ignored_and_catcher_hits_take_no_part()
    {
        using var scene = new ClinicScene();
        var a = scene.Entity(1, 0f, 0f);
        scene.Entity(2, 0.1f, 0f);
        scene.Entity(3, 0.2f, 0f);
        scene.Lua("refuse[3] = true");
        Assert.Equal([1, 2], scene.Offered(0f, 0f));

        // Despite the method's name this list admits: while it is set, only entities whose
        // transforms are in it are offered.
        ExtraEvent.Ignores([a.Transform]);
        Assert.Equal([1], scene.Offered(0f, 0f));
        // The press is at the centre of entity 2, yet only entity 1 is asked. The searches above
        // leave nothing in the record, because the scene's table does not log Intractable or
        // GetEventOrder.
        scene.Catcher.OnPointerDown(scene.At(0.1f, 0f));
        Assert.Equal(["OnPointerDown 1"], scene.Calls());
        ExtraEvent.IgnoresClear();
        Assert.Equal([1, 2], scene.Offered(0f, 0f));
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(26f, false)]
    public void A_click_is_offered_only_within_25_pixels_of_its_press(float pixels, bool offered)
    {
        using var scene = new ClinicScene();
        scene.Entity(1, 0f, 0f);
        scene.Entity(2, 0.3f, 0f);
        scene.Lua("clicks[2] = true");
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        var up = scene.At(0f, 0f);
        // Only the screen position moves; the hit stays at the origin, so the same two entities
        // lie under it and the pixel distance alone decides. The limit is inclusive: 25 passes and
        // 26 does not.
        up.position += new Vector2(pixels, 0f);
        bool consumed = scene.Catcher.OnPointerClick(up);
        var calls = scene.Calls();
        Assert.Equal(offered, consumed);
        // The second argument of OnPointerClick is the entity's place in the offered list, counted
        // from 0. After too long a move no entity is asked about the click at all.
        Assert.Equal(offered ? ["OnPointerDown 1", "OnPointerDown 2", "OnPointerClick 1 0", "OnPointerClick 2 1"] : ["OnPointerDown 1", "OnPointerDown 2"], calls);
        // Neither entity accepted the press, so objE is filled only by the click that entity 2
        // accepts.
        Assert.Equal(offered ? 2 : -1, scene.Catcher.objE?.luaInstanceId ?? -1);
    }

    [Fact]
    public void A_press_is_taken_by_the_first_entity_that_answers_yes()
    {
        using var scene = new ClinicScene();
        scene.Entity(1, 0f, 0f);
        scene.Entity(2, 0.2f, 0f);
        scene.Entity(3, 0.4f, 0f);
        // Entity 3 would accept as well, but asking stops at the first yes, so it must not appear
        // in the calls.
        scene.Lua("downs[2] = true; downs[3] = true");
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        Assert.Equal(["OnPointerDown 1", "OnPointerDown 2"], scene.Calls());
        Assert.Equal(2, scene.Catcher.objE!.luaInstanceId);
        Assert.Equal(ClinicScene.ScreenOf(0f, 0f), scene.Catcher.posWhenPointerDown);
        // Entity 1 is nearest to the release point, but the release goes to entity 2, which took
        // the press.
        scene.Catcher.OnPointerUp(scene.At(0f, 0f));
        Assert.Equal(["OnPointerUp 2"], scene.Calls());
        Assert.Null(scene.Catcher.objE);
    }

    [Fact]
    public void A_drag_offers_targets_with_check_types_enters_and_leaves_in_order_and_drops()
    {
        using var scene = new ClinicScene();
        var patient = scene.Entity(1, 0f, 0f);
        scene.Entity(2, 2f, 0f);
        scene.Entity(3, 4f, 0f);
        // The entities stand 2 units apart with boxes 1 unit wide, so a drag point meets at most
        // one target.
        scene.Lua("downs[1] = true; take[1] = true; accept[2] = true; accept[3] = true");
        var c = scene.Catcher;
        c.OnPointerDown(scene.At(0f, 0f));
        c.OnBeginDrag(scene.At(0.2f, 0f));
        c.OnDrag(scene.At(0.2f, 0f), true);
        Assert.Equal(new Vector3(0.2f, 0f, 0f), patient.Transform.Position);     // follows the pointer, its own box never offered
        // On the drag that first finds the target the patient still moves to the pointer; the next
        // drag over the same target leaves its position alone.
        c.OnDrag(scene.At(2f, 0f), true);
        Assert.Equal(new Vector3(2f, 0f, 0f), patient.Transform.Position);
        c.OnDrag(scene.At(2.1f, 0f), true);
        Assert.Equal(new Vector3(2f, 0f, 0f), patient.Transform.Position);       // held by the target: the scripts place it
        c.OnDrag(scene.At(4f, 0f), true);
        c.OnEndDrag(scene.At(4f, 0f));
        // The last argument of CanPut is 1 when a target is first offered, 0 when the same one is
        // offered again, and 2 at the drop. Moving from target 2 to 3 asks 3 first, then leaves 2,
        // and only then enters 3.
        Assert.Equal(
            [
                "OnPointerDown 1", "CanTake 1", "OnDragBegin 1",
                "CanPut 2 1 1", "OnDragIn 1 2",
                "CanPut 2 1 0",
                "CanPut 3 1 1", "OnDragOut 1 2", "OnDragIn 1 3",
                "CanPut 3 1 2", "OnDragEnd 1 3 true",
            ],
            scene.Calls());
        Assert.Null(c.objD);
        Assert.Null(c.objT);
        Assert.Empty(c.checkedEntities);
    }

    [Fact]
    public void A_drop_outside_an_accepting_target_puts_the_entity_back()
    {
        using var scene = new ClinicScene();
        var patient = scene.Entity(1, 0f, 0f);
        scene.Entity(2, 2f, 0f);
        scene.Lua("downs[1] = true; take[1] = true");
        var c = scene.Catcher;
        c.OnPointerDown(scene.At(0f, 0f));
        c.OnBeginDrag(scene.At(0.5f, 0f));
        c.OnDrag(scene.At(2f, 0f), true);
        // Entity 2 answers no, so nothing holds the patient and it keeps following the pointer.
        Assert.Equal(new Vector3(2f, 0f, 0f), patient.Transform.Position);
        c.OnEndDrag(scene.At(2f, 0f));
        Assert.Equal(Vector3.Zero, patient.Transform.Position);
        // A target that refuses is not entered, so there is no OnDragIn and no drop check of type
        // 2. OnDragEnd gets -1 in place of a target id.
        Assert.Equal(["OnPointerDown 1", "CanTake 1", "OnDragBegin 1", "CanPut 2 1 1", "OnDragEnd 1 -1 false"], scene.Calls());
    }

    [Fact]
    public void A_drag_that_may_not_take_does_nothing_and_a_handed_on_drag_maps_the_screen_point()
    {
        using var scene = new ClinicScene();
        var patient = scene.Entity(1, 0f, 0f);
        scene.Lua("downs[1] = true");
        var c = scene.Catcher;
        c.OnPointerDown(scene.At(0f, 0f));
        c.OnBeginDrag(scene.At(0.5f, 0f));
        Assert.Null(c.objD);

        // The refused begin leaves the press in force, so a second OnBeginDrag can succeed without
        // a new press.
        scene.Lua("take[1] = true");
        c.OnBeginDrag(scene.At(0.5f, 0f));
        var data = scene.At(1.5f, -1f);
        // The world point is set far off so that using it would show. The screen point stays (650,
        // 300), which the camera maps to (1.5, -1), with z taken from the camera at -10.
        data.pointerCurrentRaycast = data.pointerCurrentRaycast with { worldPosition = new Vector3(9f, 9f, 9f) };
        c.OnDrag(data, false);
        // not native: the hit's screen point through the clinic camera, not the hit's world point
        Assert.Equal(new Vector3(1.5f, -1f, -10f), patient.Transform.Position);
    }

    [Fact]
    public void A_scripted_pointer_timeline_reaches_the_script_table_through_the_event_system()
    {
        using var scene = new ClinicScene();
        var patient = scene.Entity(1, 0f, 0f);
        scene.Entity(2, 3f, 1f);
        scene.Lua("downs[1] = true; take[1] = true; accept[2] = true; clicks[2] = true");
        var pointer = scene.Runtime.Pointer;
        // Feeds the pointer before stepping, so the step works with this position and button
        // state.
        void Frame(float x, float y, bool down)
        {
            pointer.Feed(ClinicScene.ScreenOf(x, y), down);
            scene.Runtime.Step(1f / 60f);
        }

        Frame(0f, 0f, false);
        Frame(0f, 0f, true);
        // Six moves carry the patient from the origin to (3, 1), the centre of entity 2.
        for (int i = 1; i <= 6; i++)
        {
            Frame(0.5f * i, i / 6f, true);
        }
        Frame(3f, 1f, true);     // resting: the drag is replayed, the target asked again
        Frame(3f, 1f, false);
        Frame(3f, 1f, false);
        Frame(3f, 1f, true);     // a tap on the chair
        Frame(3f, 1f, false);
        var calls = scene.Calls();
        // The drag's release produces no click. At the tap both boxes lie under the pointer:
        // entity 2 is asked first and declines the press, so entity 1 takes the press and its
        // release. The click starts again from the top of the list, and entity 2 accepts it.
        Assert.Equal(
            [
                "OnPointerDown 1", "CanTake 1", "OnDragBegin 1", "CanPut 2 1 1", "OnDragIn 1 2", "CanPut 2 1 0",
                "OnPointerUp 1", "CanPut 2 1 2", "OnDragEnd 1 2 true",
                "OnPointerDown 2", "OnPointerDown 1", "OnPointerUp 1", "OnPointerClick 2 0",
            ],
            Squeeze(calls));
        Assert.True(patient.Transform.Position.X > 2f);
    }

    [Fact]
    public void A_table_without_a_function_binds_nothing_and_events_are_ignored()
    {
        // Binding is left out of the constructor because its Init would already throw on the
        // missing function.
        using var scene = new ClinicScene(ClinicScene.Manager + "\nQ4.GraphicEntityManager.CanPut = nil", bind: false);
        scene.Entity(1, 0f, 0f);
        scene.Lua("downs[1] = true");
        var error = Assert.Throws<InvalidOperationException>(() => GraphicEntityBase.Init(scene.Host));
        Assert.Equal("Q4.GraphicEntityManager.CanPut is null", error.Message);
        Assert.False(GraphicEntityBase.IsBound);
        // While nothing is bound the catcher calls no script function: the press is dropped and
        // the click reports false.
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        Assert.False(scene.Catcher.OnPointerClick(scene.At(0f, 0f)));
        Assert.Empty(scene.Calls());
        Assert.Null(scene.Catcher.objE);

        scene.Lua("Q4.GraphicEntityManager.CanPut = function() return false end");
        GraphicEntityBase.Init(scene.Host);
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        Assert.Equal(["OnPointerDown 1"], scene.Calls());
    }

    [Fact]
    public void A_failed_rebind_keeps_the_binding_that_worked()
    {
        using var scene = new ClinicScene();
        scene.Entity(1, 0f, 0f);
        scene.Lua("Q4.GraphicEntityManager.OnDragOut = nil");
        Assert.Throws<InvalidOperationException>(() => GraphicEntityBase.Init(scene.Host));
        // A value that is not a table fails with a different exception. The functions bound
        // earlier keep working although the global table has been replaced, so the press below
        // still reaches entity 1.
        scene.Lua("Q4.GraphicEntityManager = 5");
        Assert.Throws<InvalidCastException>(() => GraphicEntityBase.Init(scene.Host));
        Assert.True(GraphicEntityBase.IsBound);
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        Assert.Equal(["OnPointerDown 1"], scene.Calls());
        Assert.Throws<InvalidOperationException>(() => GraphicEntityBase.Init(null));
    }

    [Fact]
    public void A_failing_script_function_answers_no_and_is_logged()
    {
        using var scene = new ClinicScene();
        scene.Entity(1, 0f, 0f);
        scene.Lua("function Q4.GraphicEntityManager.OnPointerDown(id) error('broken press') end");
        // Binds the function just defined, so the press below runs into its error.
        GraphicEntityBase.Init(scene.Host);
        scene.Catcher.OnPointerDown(scene.At(0f, 0f));
        Assert.Null(scene.Catcher.objE);
        // The log line carries both the name of the function and the Lua error text, so a broken
        // script can be found from it.
        Assert.Contains(scene.Log.Lines, l => l.Message.Contains("OnPointerDown failed") && l.Message.Contains("broken press"));
    }

    // repeated offers of the same target while the pointer rests say nothing new
    private static string[] Squeeze(string[] calls)
    {
        // Only neighbours are merged: a, a, b, a becomes a, b, a, so a call that comes back later
        // is still seen.
        var list = new List<string>();
        foreach (var c in calls)
        {
            if (list.Count > 0 && list[^1] == c)
            {
                continue;
            }
            list.Add(c);
        }
        return list.ToArray();
    }
}
