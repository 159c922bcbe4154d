/*
 * Checks how role controllers dress and animate a skeleton. A skin text is cut into five-character
 * slots, kept in the 40-character lastSkinInfo buffer, and each non-blank value is looked up as a
 * part skin under its slot's name. Applying a skin marks the role dirty, which makes the next
 * SetAnimation restart even under the same name. Further tests cover roles with their own slot
 * names, roles that mirror animations, and roles that dress themselves when activated. Slot names
 * and mirror rows are static, so tests that change them put them back.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Scene;
using World.Scripts;
using World.Scripts.Controllers;

namespace Client.Tests.World;

public class RoleControllerTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for each test case, so runtime and
    /// log start fresh.
    /// </summary>
    private readonly EngineRuntime _runtime = new();
    private readonly MemoryLogSink _log = new();

    public RoleControllerTests() => EngineLog.AddSink(_log);

    public void Dispose()
    {
        // The sink sits in a static registry and would go on collecting other tests' messages if
        // it stayed. It leaves before the runtime is disposed, so shutdown messages do not reach
        // it.
        EngineLog.RemoveSink(_log);
        _runtime.Dispose();
    }

    private static string Buffer(RoleController role) => new(role.lastSkinInfo);

    /// <summary>
    /// Columns: the value set, the five characters stored, and the text read back without blanks.
    /// </summary>
    public static TheoryData<string, string, string> SlotValues => new()
    {
        { "7", "    7", "7" },             // right-aligned behind blanks
        { "1234567", "34567", "34567" },   // the last five characters
        { "", "     ", "" },               // an empty value empties the slot
    };

    [Theory, MemberData(nameof(SlotValues))]
    public void A_slot_value_is_stored_right_aligned_in_five_characters(string value, string stored, string read)
    {
        var role = RoleFixture.Make<RoleController>();
        role.SetSlotValue(2, value);
        // Slot 2 starts at 2 x 5 = 10. The ten characters before it must stay blank, even when the
        // value is longer than a slot.
        Assert.Equal(stored, Buffer(role).Substring(10, 5));
        Assert.Equal(read, role.GetSlotUnsafeValue(2));
        Assert.Equal(new string(' ', 10), Buffer(role)[..10]);
    }

    [Fact]
    public void A_slot_value_is_its_non_blank_characters_and_slots_past_the_buffer_are_refused()
    {
        var role = RoleFixture.Make<RoleController>();
        "ab c ".CopyTo(0, role.lastSkinInfo, 5, 5);
        Assert.Equal("abc", role.GetSlotUnsafeValue(1));
        role.SetSlotValue(8, "x");
        role.SetSlotValue(-1, "x");
        Assert.Equal("", role.GetSlotUnsafeValue(8));
        // Three refusals are expected: two writes, at 8 and -1, and one read at 8. The valid slots
        // are 0 to 7.
        Assert.Equal(3, _log.Lines.Count(l => l.Message.Contains("outside the 8 slots", StringComparison.Ordinal)));
        Assert.Equal(40, Buffer(role).Length);
    }

    [Fact]
    public void A_skin_text_composes_part_skins_by_slot_name_and_value()
    {
        var role = RoleFixture.Make<RoleController>();
        // body 1, hair 3, top empty, pants "9" (missing: warned and skipped), shoes empty, face 012
        role.SetSkin("    1    3         9       012");
        // The numbers are the skeleton's slot indexes, not positions in the text: face is the
        // sixth text slot but skeleton slot 2. Its value 012 is found under "face/012/normal",
        // while body and hair have no third part.
        Assert.Equal(["0:b1", "1:h3", "2:f"], RoleFixture.Parts(role.skin));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == "role can't find skin pants/9!");
        Assert.Same(role.skin, role.skeletonAnimation!.Skeleton!.Skin);
        Assert.True(role.dirty);
    }

    [Fact]
    public void The_same_skin_text_applies_once_unless_forced()
    {
        var role = RoleFixture.Make<RoleController>();
        role.SetSkin("    1");
        // Cleared by hand, so that the flag afterwards tells whether the repeated call applied
        // anything.
        role.dirty = false;
        role.SetSkin("    1");
        Assert.False(role.dirty);
        role.SetSkin("    1", true);
        Assert.True(role.dirty);
        role.SetSlotValue(0, "2");
        // The text passed is the role's own buffer, which SetSlotValue has already changed. A
        // comparison with the stored text would find no difference, so the force flag is needed to
        // apply it.
        role.SetSkin(role.lastSkinInfo, true);
        Assert.Equal(["0:b2"], RoleFixture.Parts(role.skin));
    }

    [Fact]
    public void Only_whole_slots_of_named_slots_apply_and_the_rest_of_the_buffer_stays()
    {
        var role = RoleFixture.Make<RoleController>();
        // Slots 5 and 7 lie beyond the 20 characters the text can fill, so they show whether the
        // rest of the buffer is left alone. The trailing "ccc" is no whole slot and is dropped.
        role.SetSlotValue(5, "99");
        role.SetSlotValue(7, "77");
        // 23 characters: four whole slots
        role.SetSkin("    2    3aaaaabbbbbccc");
        Assert.Equal("    2    3aaaaabbbbb", Buffer(role)[..20]);
        Assert.Equal("   99", Buffer(role).Substring(25, 5));
        Assert.Equal("   77", Buffer(role).Substring(35, 5));
    }

    [Fact]
    public void A_fresh_role_starts_blank_and_an_all_blank_text_keeps_the_skeletons_own_skin()
    {
        var role = RoleFixture.Make<RoleController>();
        Assert.Equal(new string(' ', 40), Buffer(role));
        var before = role.skeletonAnimation!.Skeleton!.Skin;
        // Thirty blanks match the blank buffer a fresh role starts with, so nothing is composed
        // and the role does not become dirty.
        role.SetSkin(new string(' ', 30));
        Assert.Same(before, role.skeletonAnimation.Skeleton!.Skin);
        Assert.False(role.dirty);
    }

    [Fact]
    public void A_nameable_role_uses_its_own_names_up_to_eight()
    {
        var role = RoleFixture.Make<NameableRoleController>();
        role.slotNames.AddRange(["hair", "body"]);
        role.SetSkin("    3    1");
        // Parts come in the order of the role's names, hair before body, although body has the
        // lower skeleton index.
        Assert.Equal(["1:h3", "0:b1"], RoleFixture.Parts(role.skin));
        Assert.Equal(("body", 2), (role.GetSlotName(1), role.GetSlotNameCount()));
        // Two names plus seven make nine, one more than the buffer has room for. The text holds 45
        // characters, and its ninth slot of y must neither be stored nor lengthen the buffer.
        role.slotNames.AddRange(["a", "b", "c", "d", "e", "f", "g"]);
        role.SetSkin(new string('x', 40) + "yyyyy", true);
        Assert.Contains(_log.Lines, l => l.Message.Contains("names 9 slots", StringComparison.Ordinal));
        Assert.Equal(new string('x', 40), Buffer(role));
    }

    [Fact]
    public void Shared_slot_names_can_be_replaced()
    {
        // ToList takes a copy, so the saved names survive even if the shared list is changed in
        // place.
        var saved = RoleController.SlotNames.ToList();
        try
        {
            RoleController.SetSlotNames(["face"]);
            var role = RoleFixture.Make<RoleController>();
            // With face as the sole name, the first five characters are now read as the face slot.
            role.SetSkin("  012");
            Assert.Equal(["2:f"], RoleFixture.Parts(role.skin));
            Assert.Equal(1, role.GetSlotNameCount());
        }
        finally
        {
            RoleController.SetSlotNames(saved);
        }
    }

    [Fact]
    public void SetAnimation_switches_on_a_new_name_or_after_a_skin_change_and_only_once()
    {
        var role = RoleFixture.Make<RoleController>();
        var state = role.skeletonAnimation!.AnimationState!;
        role.SetAnimation("walk_1");
        // The track entry serves as the marker: the same object means the animation ran on,
        // another one means it was started again.
        var first = state.GetCurrent(0);
        role.SetAnimation("walk_1");
        Assert.Same(first, state.GetCurrent(0));
        // The skin change makes the role dirty. The next SetAnimation restarts the same name and
        // uses up the flag, so the call after that leaves the track alone.
        role.SetSkin("    1");
        role.SetAnimation("walk_1");
        var restarted = state.GetCurrent(0);
        Assert.NotSame(first, restarted);
        role.SetAnimation("walk_1");
        Assert.Same(restarted, state.GetCurrent(0));
        Assert.Equal("walk_1", role.animation);
    }

    [Fact]
    public void PlayAnimation_replays_the_stored_animation_and_calls_back_once_when_it_ends()
    {
        var role = RoleFixture.Make<SpineController>();
        var state = role.skeletonAnimation!.AnimationState!;
        role.SetAnimation("idle_1");
        var first = state.GetCurrent(0);
        int ended = 0;
        // An empty name stands for the stored animation, here idle_1, and it restarts even though
        // it is already playing.
        role.PlayAnimation("", false, () => ended++);
        Assert.NotSame(first, state.GetCurrent(0));
        Assert.Equal("idle_1", state.GetCurrent(0)!.Animation.Name);
        // No frame is stepped, so what ends the replay is "wave" taking its place. The later
        // change back to idle_1 must not call back a second time.
        role.PlayAnimation("wave");
        Assert.Equal(1, ended);
        Assert.Equal("wave", role.animation);
        role.PlayAnimation("idle_1");
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The yaw column is the turn in degrees. A name without a mirror row, such as "wave", plays as
    /// it is, unturned.
    /// </summary>
    public static TheoryData<string, string, float> Mirrors => new()
    {
        { "walk_2", "walk_3", 180 },
        { "walk_3", "walk_3", 0 },
        { "idle_1", "idle_4", 180 },
        { "wave", "wave", 0 },
    };

    [Theory, MemberData(nameof(Mirrors))]
    public void A_sided_role_plays_the_mirror_rows_animation_turned_about_the_vertical_axis(string asked, string played, float yaw)
    {
        var role = RoleFixture.Make<SidedRoleController>();
        // Starts from a turned state, so the rows with yaw 0 also prove that the turn is taken
        // back.
        role.SetAnimation("walk_2");
        role.SetAnimation(asked);
        Assert.Equal(played, role.skeletonAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Half a turn about the vertical axis sends the x axis to -1, and no turn leaves it at 1.
        var turned = Vector3.Transform(Vector3.UnitX, role.skeletonAnimation.Transform.LocalRotation);
        Assert.Equal(yaw == 0 ? 1f : -1f, turned.X, 4);
    }

    [Fact]
    public void A_mirror_row_can_be_added()
    {
        SidedRoleController.AddMirrorAnimation("wave", "walk_4");
        try
        {
            var role = RoleFixture.Make<SidedRoleController>();
            role.SetAnimation("wave");
            Assert.Equal("walk_4", role.skeletonAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
        }
        finally
        {
            // The mirror table is static, so the row must go again or later tests would see "wave"
            // mirrored.
            SidedRoleController.MirrorAnimations.Remove("wave");
        }
    }

    [Fact]
    public void A_common_role_dresses_itself_from_its_stored_outfit()
    {
        var o = new SceneObject("common");
        var skeleton = o.AddComponent<Engine.Skeletons.SkeletonAnimation>();
        skeleton.skeletonDataAsset = RoleFixture.Asset();
        skeleton.Initialize(true);
        // The object is inactive while the component is added and filled, so the skeleton and
        // outfit are in place when activation dresses the role.
        o.SetActive(false);
        var role = o.AddComponent<CommonRoleController>();
        role.skeletonAnimation = skeleton;
        role.lastSkinInfo = "    2    3".ToCharArray();
        o.SetActive(true);
        Assert.Equal(["0:b2", "1:h3"], RoleFixture.Parts(role.skin));
        // The ten stored characters were widened to the full buffer, so later slot writes have
        // room.
        Assert.Equal(40, role.lastSkinInfo.Length);
    }

    [Fact]
    public void A_common_role_without_a_stored_outfit_looks_up_nothing()
    {
        var o = new SceneObject("plain");
        var skeleton = o.AddComponent<Engine.Skeletons.SkeletonAnimation>();
        skeleton.skeletonDataAsset = RoleFixture.Asset();
        skeleton.Initialize(true);
        var before = skeleton.Skeleton!.Skin;
        o.SetActive(false);
        o.AddComponent<CommonRoleController>().skeletonAnimation = skeleton;
        o.SetActive(true);
        // Blank slots must be skipped before any lookup, otherwise a role without an outfit would
        // log a warning per slot.
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("can't find skin", StringComparison.Ordinal));
        Assert.Empty(RoleFixture.Parts(o.GetComponent<CommonRoleController>()!.skin));
    }
}
