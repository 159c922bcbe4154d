/*
 * Checks how a skeleton picks the attachment each slot shows: from its current skin, from the
 * default skin behind it, or by an explicit slot and attachment name. Every test builds its own
 * CraneFixture, so nothing passes from one to the next, and most read the outcome through
 * RegionOf, which reduces a slot to its region's path. The last test leaves skins aside and checks
 * the texture coordinates and corner offsets of a copied region.
 */
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class SkinTests
{
    /// <summary>
    /// Null comes back both for an empty slot and for an attachment that is not a region, so tests
    /// for emptiness look at Attachment itself.
    /// </summary>
    private static string? RegionOf(Skeleton skeleton, string slot) => (skeleton.FindSlot(slot)!.Attachment as RegionAttachment)?.Path;

    [Fact]
    public void Slots_take_their_setup_attachments_from_the_skin_then_the_default_skin()
    {
        using var crane = new CraneFixture();
        var bare = new Skeleton(crane.Data);
        // without a skin only the default skin's attachments show
        Assert.Null(bare.FindSlot("arm")!.Attachment);
        Assert.Equal("base", RegionOf(bare, "base"));

        var steel = crane.NewSkeleton("steel");
        Assert.Equal("arm", RegionOf(steel, "arm"));
        Assert.Equal("lamp", RegionOf(steel, "lamp"));

        // switching skins swaps what the slots show by name, without a reset
        Assert.True(steel.SetSkin("gold"));
        Assert.Equal("arm-gold", RegionOf(steel, "arm"));
        Assert.Equal(24f * 0.01f, ((RegionAttachment)steel.FindSlot("lamp")!.Attachment!).Width, 1e-5f);
        // An unknown skin name is refused with false and the skin already set stays.
        Assert.False(steel.SetSkin("missing"));
        Assert.Equal("gold", steel.Skin!.Name);
    }

    [Fact]
    public void A_composed_skin_takes_the_attachments_of_others_and_later_ones_win()
    {
        using var crane = new CraneFixture();
        var data = crane.Data;
        var custom = new Skin("Custom");
        custom.AddSkin(data.FindSkin("gold"));
        custom.AddSkin(data.FindSkin("steel"));
        int arm = data.FindSlot("arm")!.Index;
        int lamp = data.FindSlot("lamp")!.Index;
        // Entries are keyed by slot and name: both skins bring an arm, which counts once, and gold
        // adds the lamp, so the count is 2.
        Assert.Equal(2, custom.Count);
        Assert.Equal("arm", ((RegionAttachment)custom.GetAttachment(arm, "arm")!).Path);   // steel came last
        Assert.NotNull(custom.GetAttachment(lamp, "lamp"));                                // only gold has it

        var skeleton = new Skeleton(data);
        skeleton.SetSkin(custom);
        skeleton.SetSlotsToSetupPose();
        Assert.Equal("arm", RegionOf(skeleton, "arm"));
        Assert.Equal(24f * 0.01f, ((RegionAttachment)skeleton.FindSlot("lamp")!.Attachment!).Width, 1e-5f);

        custom.Clear();
        Assert.Equal(0, custom.Count);
        // The skeleton still refers to the emptied skin, so the next setup pose finds no arm
        // anywhere.
        skeleton.SetSlotsToSetupPose();
        Assert.Null(skeleton.FindSlot("arm")!.Attachment);
        Assert.Equal("lamp", RegionOf(skeleton, "lamp"));   // the default skin still holds one
    }

    [Fact]
    public void Attachments_are_set_by_slot_and_name_and_unknown_names_are_refused()
    {
        using var crane = new CraneFixture();
        var skeleton = crane.NewSkeleton();
        Assert.True(skeleton.SetAttachment("lamp", null));
        Assert.Null(skeleton.FindSlot("lamp")!.Attachment);
        Assert.True(skeleton.SetAttachment("lamp", "lamp"));
        // The name is looked up within the given slot: lamp has no bulb, and tower has no lamp
        // although another slot does. Neither refusal disturbs the lamp already showing.
        Assert.False(skeleton.SetAttachment("lamp", "bulb"));
        Assert.False(skeleton.SetAttachment("tower", "lamp"));
        Assert.Equal("lamp", RegionOf(skeleton, "lamp"));
    }

    [Fact]
    public void A_region_takes_new_coordinates_and_recomputes_its_corners()
    {
        using var crane = new CraneFixture();
        var arm = (RegionAttachment)crane.NewSkeleton().FindSlot("arm")!.Attachment!.Copy();
        arm.SetUVs(0.25f, 0.5f, 0.75f, 1f, false);
        // The corners run (u, v), (u, v2), (u2, v2), (u2, v), two floats each.
        Assert.Equal([0.25f, 0.5f, 0.25f, 1f, 0.75f, 1f, 0.75f, 0.5f], arm.UVs);
        arm.RegionOffsetX = 0f;
        arm.Width = 0.5f;
        arm.RegionWidth = arm.RegionOriginalWidth = 0.5f;
        // Changed sizes reach the corner offsets through this call, so it comes after the last
        // assignment.
        arm.UpdateOffset();
        // With no trimmed border the corners lie half the width, 0.25, on either side of 0.5.
        // Indices 0 and 4 are the x values of two opposite corners, 0.25 and 0.75.
        Assert.Equal(0.5f - 0.25f, arm.Offset[0], 1e-5f);
        Assert.Equal(0.5f + 0.25f, arm.Offset[4], 1e-5f);
    }
}
