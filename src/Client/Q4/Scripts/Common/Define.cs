using Editors.RoleEditor;
using Engine.Skeletons;
using Plinthar.Core;

namespace Q4.Scripts.Common;

/// <summary>The clinic's character constants and the composer of a role's outfit.</summary>
public static class Define
{
    public const string DataPath = "Assets/Q4/Res/RolesRes/Data.json";

    public const string CustomSkinName = "Custom";

    public const string DefaultEmotion = "normal";

    /// <summary>
    /// Composes the skin "Custom" from the role's slots in their order (the face with its emotion, "normal" when none
    /// is given), with each "slot|value" addition replacing or adding its slot when the skeleton has that skin, and
    /// shows it from the setup pose. Part skins the skeleton lacks are skipped.
    /// </summary>
    public static void SetSkin(Skeleton? skeleton, DataRole? role, string? emotion = null, string[]? additional = null)
    {
        if (role is null)
        {
            return;
        }
        if (skeleton is null)
        {
            UtilsLog.E("skeleton is null: Id:" + role.Id + ", Model:" + role.Model);
            return;
        }
        if (string.IsNullOrEmpty(emotion))
        {
            emotion = DefaultEmotion;
        }
        var skins = new List<KeyValuePair<string, string>>(role.Skin?.Count ?? 0);
        if (role.Skin is not null)
        {
            foreach (var (slot, value) in role.Skin)
            {
                Put(skins, slot, slot == "face" ? "face/" + value + "/" + emotion : slot + "/" + value);
            }
        }
        if (additional is not null)
        {
            foreach (string addition in additional)
            {
                var parts = (addition ?? "").Split('|');
                if (parts.Length != 2)
                {
                    continue;
                }
                string name = parts[0] + "/" + parts[1];
                if (skeleton.Data.FindSkin(name) is null)
                {
                    UtilsLog.E("the skin:" + name + " cannot be found on:" + skeleton.Data.Name);
                    continue;
                }
                Put(skins, parts[0], name);
            }
        }
        var custom = new Skin(CustomSkinName);
        foreach (var (_, name) in skins)
        {
            if (skeleton.Data.FindSkin(name) is { } part)
            {
                custom.AddSkin(part);
            }
        }
        skeleton.SetSkin(custom);
        skeleton.SetSlotsToSetupPose();
    }

    /// <summary>The same with the additions in a script's list.</summary>
    public static void SetSkin(Skeleton? skeleton, DataRole? role, string? emotion, NLua.LuaTable? additional) =>
        SetSkin(skeleton, role, emotion, ExtraHelper.Strings(additional));

    private static void Put(List<KeyValuePair<string, string>> skins, string slot, string name)
    {
        for (int i = 0; i < skins.Count; i++)
        {
            if (skins[i].Key == slot)
            {
                skins[i] = new(slot, name);
                return;
            }
        }
        skins.Add(new(slot, name));
    }
}
