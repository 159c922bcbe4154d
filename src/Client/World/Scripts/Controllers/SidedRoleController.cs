using System.Numerics;
using Engine.Skeletons;

namespace World.Scripts.Controllers;

/// <summary>
/// A character whose skeleton has only the _3 and _4 directions: asked for a _1 or _2 animation it plays the mirror
/// row's animation turned 180 degrees about the vertical axis.
/// </summary>
public class SidedRoleController : RoleController
{
    /// <summary>Asked-for animation to the animation played mirrored.</summary>
    public static readonly Dictionary<string, string> MirrorAnimations = new(StringComparer.Ordinal)
    {
        ["idle_1"] = "idle_4",
        ["idle_2"] = "idle_3",
        ["walk_1"] = "walk_4",
        ["walk_2"] = "walk_3",
        ["work_1"] = "work_4",
        ["work_2"] = "work_3",
        ["sit_idle_1"] = "sit_idle_4",
        ["sit_idle_2"] = "sit_idle_3",
    };

    public static readonly Vector3 OriginalEulerAngles = Vector3.Zero;

    public static readonly Vector3 MirrorEulerAngles = new(0f, 180f, 0f);

    /// <summary>Adds or replaces a row: asked for <paramref name="mirrorAnimation"/>, <paramref name="originalAnimation"/> plays mirrored.</summary>
    public static void AddMirrorAnimation(string mirrorAnimation, string originalAnimation)
    {
        ArgumentNullException.ThrowIfNull(mirrorAnimation);
        MirrorAnimations[mirrorAnimation] = originalAnimation ?? "";
    }

    public override TrackEntry? SetSpineAnimation(string anim, bool loop)
    {
        bool mirrored = MirrorAnimations.TryGetValue(anim, out var played);
        if (skeletonAnimation is not null && skeletonAnimation.IsAlive)
        {
            skeletonAnimation.Transform.LocalRotation = FromEuler(mirrored ? MirrorEulerAngles : OriginalEulerAngles);
        }
        return base.SetSpineAnimation(mirrored ? played! : anim, loop);
    }

    private static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }
}
