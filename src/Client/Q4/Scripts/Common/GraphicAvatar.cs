/*
 * Takes a role id, finds the role and its model in the parsed data file, swaps the skeleton's
 * asset if it differs, then hands the skeleton and role to Define.SetSkin. The world and UI
 * skeleton overloads follow the same path, and UpdateSkeleton swaps an asset by path without
 * consulting roles. Lookups trigger the load themselves, so callers need no setup call. The parsed
 * data, role index and model cache are static, shared by all callers and used without a lock.
 */
using System.Text.Json;
using Editors.RoleEditor;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Skeletons;
using Plinthar.Hub.Resource;

namespace Q4.Scripts.Common;

/// <summary>
/// Dresses the clinic's characters from the role data file: switches a skeleton to its role's model and composes the
/// role's outfit. The role data and the models' skeleton assets are loaded once and kept for the process.
/// </summary>
public static class GraphicAvatar
{
    /// <summary>
    /// IncludeFields matters because System.Text.Json skips public fields by default; the other two
    /// options let the data file carry comments and trailing commas.
    /// </summary>
    internal static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Doubles as the loaded flag: null until a read succeeds, so _init tries again on each call
    /// until then.
    /// </summary>
    public static Data? _data;

    /// <summary>
    /// Role id to role, rebuilt by _init; ids match by exact case.
    /// </summary>
    public static Dictionary<string, DataRole> _dataRoleById = new(StringComparer.Ordinal);

    /// <summary>Model name to its loaded skeleton asset.</summary>
    public static readonly Dictionary<string, SkeletonDataAsset> SkeletonDataAssets = new(StringComparer.Ordinal);

    /// <summary>
    /// An unknown id or a dead skeleton changes nothing. If the role's model can't be resolved, the
    /// current asset stays and the role's outfit is still applied to it.
    /// </summary>
    public static void UpdateSkin(SkeletonAnimation? skeleton, string id, string? emotion = null, string[]? additional = null)
    {
        // Liveness is tested before GetRole, so a dead skeleton never causes the data file to be
        // read.
        if (skeleton is null || !skeleton.IsAlive || GetRole(id) is not { } role)
        {
            return;
        }
        var asset = GetModel(role.Model);
        // The reference check skips the forced rebuild when the skeleton already uses this model's
        // asset.
        if (asset is not null && !ReferenceEquals(asset, skeleton.skeletonDataAsset))
        {
            skeleton.skeletonDataAsset = asset;
            skeleton.Initialize(true);
        }
        // Must come after Initialize, so that the outfit goes onto the skeleton belonging to the
        // new asset.
        Define.SetSkin(skeleton.Skeleton, role, emotion, additional);
    }

    public static void UpdateSkin(SkeletonGraphic? skeleton, string id, string? emotion = null, string[]? additional = null)
    {
        if (skeleton is null || !skeleton.IsAlive || GetRole(id) is not { } role)
        {
            return;
        }
        var asset = GetModel(role.Model);
        if (asset is not null && !ReferenceEquals(asset, skeleton.skeletonDataAsset))
        {
            skeleton.skeletonDataAsset = asset;
            skeleton.Initialize(true);
        }
        Define.SetSkin(skeleton.Skeleton, role, emotion, additional);
    }

    /// <summary>The same with the additions in a script's list.</summary>
    public static void UpdateSkin(SkeletonAnimation? skeleton, string id, string? emotion, NLua.LuaTable? additional) =>
        UpdateSkin(skeleton, id, emotion, ExtraHelper.Strings(additional));

    public static void UpdateSkin(SkeletonGraphic? skeleton, string id, string? emotion, NLua.LuaTable? additional) =>
        UpdateSkin(skeleton, id, emotion, ExtraHelper.Strings(additional));

    /// <summary>
    /// Leaves the skin alone and bypasses SkeletonDataAssets, so a path loaded here is not
    /// remembered as a model. A failed load keeps the current asset.
    /// </summary>
    public static void UpdateSkeleton(SkeletonAnimation? skeleton, string assetPath)
    {
        if (skeleton is null || !skeleton.IsAlive)
        {
            return;
        }
        var asset = ResourceMgr.LoadSkeletonDataAsset(assetPath, null);
        if (asset is null || ReferenceEquals(asset, skeleton.skeletonDataAsset))
        {
            return;
        }
        skeleton.skeletonDataAsset = asset;
        skeleton.Initialize(true);
    }

    public static void UpdateSkeleton(SkeletonGraphic? skeleton, string assetPath)
    {
        if (skeleton is null || !skeleton.IsAlive)
        {
            return;
        }
        var asset = ResourceMgr.LoadSkeletonDataAsset(assetPath, null);
        if (asset is null || ReferenceEquals(asset, skeleton.skeletonDataAsset))
        {
            return;
        }
        skeleton.skeletonDataAsset = asset;
        skeleton.Initialize(true);
    }

    /// <summary>The role of an id, or null for an unknown one.</summary>
    public static DataRole? GetRole(string? id)
    {
        // Runs before the index is read, since a load replaces the dictionary object.
        _init();
        return id is not null && _dataRoleById.TryGetValue(id, out var role) ? role : null;
    }

    /// <summary>The skeleton asset of a model: cached, else loaded (with no owner, so it stays) from the path the data gives.</summary>
    public static SkeletonDataAsset? GetModel(string? model)
    {
        if (model is null)
        {
            return null;
        }
        // Checked before _init, so a cached model is returned without needing the role data.
        if (SkeletonDataAssets.TryGetValue(model, out var cached))
        {
            return cached;
        }
        _init();
        if (_data?.Models is null || !_data.Models.TryGetValue(model, out var path))
        {
            return null;
        }
        var asset = ResourceMgr.LoadSkeletonDataAsset(path, null);
        // Only successes are cached; a failed load returns null and is attempted again on the next
        // request.
        if (asset is not null)
        {
            SkeletonDataAssets[model] = asset;
        }
        return asset;
    }

    /// <summary>Forgets the role data and the models (a new runtime, tests).</summary>
    public static void Reset()
    {
        // Clearing this makes the next lookup read the file again. Skeletons already dressed keep
        // the asset they hold.
        _data = null;
        _dataRoleById = new Dictionary<string, DataRole>(StringComparer.Ordinal);
        SkeletonDataAssets.Clear();
    }

    private static void _init()
    {
        if (_data is not null)
        {
            return;
        }
        _dataRoleById = new Dictionary<string, DataRole>(StringComparer.Ordinal);
        try
        {
            string? text = ResourceMgr.LoadText(Define.DataPath);
            if (text is null)
            {
                // Returns with _data still null and nothing logged, so the next lookup reads
                // again.
                return;
            }
            var data = JsonSerializer.Deserialize<Data>(text, Json);
            if (data is null)
            {
                return;
            }
            // Missing sections become empty collections, so a file without roles still counts as
            // loaded and isn't read again.
            data.Models ??= new Dictionary<string, string>(StringComparer.Ordinal);
            data.Roles ??= new List<DataRole>();
            foreach (var role in data.Roles)
            {
                if (role?.Id is not null)
                {
                    role.Skin ??= new Dictionary<string, string>(StringComparer.Ordinal);
                    // When two entries share an id, the later one wins; null entries and those
                    // without an id are skipped.
                    _dataRoleById[role.Id] = role;
                }
            }
            // Set last, once the index is filled, because a non-null _data stops any further
            // loading.
            _data = data;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            // Malformed data is logged and leaves _data null, so lookups answer null instead of
            // throwing; other exception types reach the caller.
            EngineLog.Error(Define.DataPath + " cannot be read: " + ex.Message);
        }
    }
}
