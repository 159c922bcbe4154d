using System.Numerics;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.UI;
using Plinthar.Hub.Resource;
using Q4.Scripts.Common;

namespace Editors.Avatar;

/// <summary>Places and dresses a character inside a UI frame from the avatar placement file.</summary>
public static class Manager
{
    public const string DataPath = "Assets/Editors/Avatar/Config/Data.json";

    public const string SpineName = "$Spine";

    public static AvatarData? Data;

    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the placement file; a missing or broken file is logged and leaves <see cref="Data"/> empty.</summary>
    public static void Load()
    {
        string? text = ResourceMgr.LoadText(DataPath);
        if (text is null)
        {
            return;
        }
        try
        {
            Data = JsonSerializer.Deserialize<AvatarData>(text, Json);
        }
        catch (JsonException ex)
        {
            EngineLog.Error(DataPath + ": " + ex.Message);
            Data = null;
        }
    }

    /// <summary>Places the descendant "$Spine" of the object by the avatar's record, mirrored with <paramref name="flipX"/>, and dresses it.</summary>
    public static void SetAvatar(SceneObject? gameObject, string id, bool flipX = false)
    {
        if (Data is null)
        {
            Load();
        }
        if (Data?.Infos is null || id is null || !Data.Infos.TryGetValue(id, out var info) || info is null || !SceneObject.IsLive(gameObject))
        {
            return;
        }
        var spine = FindRecursively(gameObject!.Transform, SpineName);
        if (spine is null)
        {
            return;
        }
        float a = spine.Transform.Parent is RectTransform parent ? parent.rect.height / 100f : 1f;
        float sign = flipX ? -1f : 1f;
        if (spine.Transform is RectTransform rt)
        {
            // the x coordinate is not scaled by the unit: placements were authored that way
            rt.anchoredPosition = new Vector2(sign * info.pos.x, a * info.pos.y);
            rt.sizeDelta = new Vector2(info.size.x, info.size.y);
        }
        spine.Transform.LocalScale = new Vector3(sign * a * info.scale.x, a * info.scale.y, a * info.scale.z);
        // the record's turn is in world terms: undo the parent's turn
        var world = Quaternion.CreateFromYawPitchRoll(info.rotate.y * MathF.PI / 180f, info.rotate.x * MathF.PI / 180f, info.rotate.z * MathF.PI / 180f);
        var parentTurn = spine.Transform.Parent?.Rotation ?? Quaternion.Identity;
        spine.Transform.LocalRotation = Quaternion.Inverse(parentTurn) * world;
        if (spine.GetComponent<ExtraAvatarSkin>() is { } skin)
        {
            skin.id = info.skinId;
            skin.res = info.resPath;
            skin.UpdateSkin("idle_3");
        }
    }

    private static SceneObject? FindRecursively(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
            if (FindRecursively(child, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
