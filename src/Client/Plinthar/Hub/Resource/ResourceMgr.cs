using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Templates;

namespace Plinthar.Hub.Resource;

/// <summary>
/// The one entry for assets of the asset bundles. Every load that names an owner counts one reference for that owner
/// and path; the owner's references go back when it is destroyed (at once through its <see cref="ResourceRecycle"/>,
/// else by the sweep once a second). A scene object template loads as a new instance that owns its own reference.
/// Texts are never cached or owned. The maps belong to one engine runtime: a new runtime starts them empty.
/// </summary>
public static class ResourceMgr
{
    private static readonly System.Reflection.MethodInfo LoadByType = typeof(ResourceMgr).GetMethods()
        .First(m => m.Name == nameof(LoadResource) && m.IsGenericMethodDefinition);

    public const float AutoRecycleUpdateInterval = 1f;

    internal static readonly Dictionary<string, AssetHandle> LoadedAssets = new(StringComparer.Ordinal);
    internal static readonly Dictionary<SceneObject, Dictionary<string, int>> AutoRecycleInfo = new(ReferenceEqualityComparer.Instance);
    internal static readonly List<SceneObject> AutoRecycleTempList = new();

    private static float _autoRecycleTimeElapse;
    private static Sprite? _defaultSprite;
    private static EngineRuntime? _runtime;
    private static AssetBundleManager? _manager;

    /// <summary>A sprite over the plain white texture, covering all of it, pivot at its centre; made once.</summary>
    internal static Sprite DefaultSprite => _defaultSprite ??= new Sprite(Texture.White, pivot: new Vector2(0.5f, 0.5f)) { Name = "DefaultSprite" };

    public static bool Exists(string path) => !string.IsNullOrEmpty(path) && Manager().Exists(path);

    /// <summary>
    /// The asset of kind T at the path, or null. T = <see cref="SceneObject"/> instantiates the template at the path and
    /// returns the copy, which owns the reference; for other kinds a live <paramref name="owner"/> gains one reference.
    /// </summary>
    public static T? LoadResource<T>(string path, SceneObject? owner) where T : class
    {
        bool template = typeof(T) == typeof(SceneObject);
        bool text = typeof(T) == typeof(TextAsset);
        var handle = string.IsNullOrEmpty(path) ? null : Manager().LoadAsset(path, template ? typeof(SceneTemplate) : typeof(T));
        Asset? asset = handle?.Object;
        if (handle is not null)
        {
            if (text)
            {
                handle.Release();
            }
            else
            {
                LoadedAssets.TryAdd(path, handle);
            }
        }
        if (asset is null)
        {
            EngineLog.Error("LoadResource fail: " + path);
            return null;
        }
        if (text)
        {
            return asset as T;
        }
        if (template)
        {
            var copy = TemplateInstantiator.Instantiate((SceneTemplate)asset);
            AutoRecycleLoad(copy, path);
            return copy as T;
        }
        if (owner is not null)
        {
            AutoRecycleLoad(owner, path);
        }
        return asset as T;
    }

    /// <summary>The generic load for callers that name the kind by its <see cref="Type"/> (scripts cannot call a generic method).</summary>
    public static object? LoadResource(string path, Type type, SceneObject? owner)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Asset).IsAssignableFrom(type) && type != typeof(SceneObject))
        {
            throw new ArgumentException(type.Name + " is not an asset kind", nameof(type));
        }
        return LoadByType.MakeGenericMethod(type).Invoke(null, new object?[] { path, owner });
    }

    public static string? LoadText(string path)
    {
        var asset = LoadResource<TextAsset>(path, null);
        if (asset is null)
        {
            return null;
        }
        return asset.Bytes.Length > 0 ? asset.Text : "";
    }

    public static byte[]? LoadTextBytes(string path) => LoadResource<TextAsset>(path, null)?.Bytes;

    public static Texture? LoadTexture(string path, SceneObject? owner) => LoadResource<Texture>(path, owner);

    public static Sprite LoadSprite(string path, SceneObject? owner) => LoadResource<Sprite>(path, owner) ?? DefaultSprite;

    public static AudioClip? LoadAudioClip(string path) => LoadResource<AudioClip>(path, null);

    public static Material? LoadMaterial(string path) => LoadResource<Material>(path, null);

    public static SceneObject? LoadSceneObject(string path) => LoadResource<SceneObject>(path, null);

    public static AnimatorController? LoadAnimatorController(string path, SceneObject? owner) => LoadResource<AnimatorController>(path, owner);

    public static SkeletonDataAsset? LoadSkeletonDataAsset(string path, SceneObject? owner) => LoadResource<SkeletonDataAsset>(path, owner);

    internal static void AutoRecycleLoad(SceneObject? owner, string assetPath)
    {
        if (!SceneObject.IsLive(owner))
        {
            EngineLog.Error("AutoRecycleLoad fail, owner not exist: " + assetPath);
            return;
        }
        if (!AutoRecycleInfo.TryGetValue(owner!, out var counts))
        {
            counts = new Dictionary<string, int>(StringComparer.Ordinal);
            AutoRecycleInfo[owner!] = counts;
        }
        counts[assetPath] = counts.TryGetValue(assetPath, out int old) ? old + 1 : 1;
        if (owner!.GetComponent<ResourceRecycle>() is null)
        {
            owner.AddComponent<ResourceRecycle>();
        }
    }

    /// <summary>Releases every reference the owner holds and forgets the owner.</summary>
    public static void AutoRecycleUnload(SceneObject? owner)
    {
        if (owner is null || !AutoRecycleInfo.Remove(owner, out var counts))
        {
            return;
        }
        foreach (var (path, count) in counts)
        {
            Unload(path, count);
        }
    }

    /// <summary>Releases up to <paramref name="refCount"/> references of the cached handle of the path.</summary>
    public static void Unload(string path, int refCount)
    {
        if (!LoadedAssets.TryGetValue(path, out var handle))
        {
            return;
        }
        for (int i = 0; i < refCount; i++)
        {
            handle.Release();
            if (handle.RefCount <= 0)
            {
                LoadedAssets.Remove(path);
                break;
            }
        }
    }

    /// <summary>The sweep: once a second, while some owner is registered, releases the references of destroyed owners.</summary>
    public static void AutoRecycleUpdate(float timeDelta)
    {
        Sync();
        if (AutoRecycleInfo.Count == 0)
        {
            return;
        }
        _autoRecycleTimeElapse += timeDelta;
        if (_autoRecycleTimeElapse < AutoRecycleUpdateInterval)
        {
            return;
        }
        _autoRecycleTimeElapse -= AutoRecycleUpdateInterval;
        foreach (var owner in AutoRecycleInfo.Keys)
        {
            if (!SceneObject.IsLive(owner))
            {
                AutoRecycleTempList.Add(owner);
            }
        }
        for (int i = 0; i < AutoRecycleTempList.Count; i++)
        {
            AutoRecycleUnload(AutoRecycleTempList[i]);
        }
        AutoRecycleTempList.Clear();
    }

    internal static float AutoRecycleTimeElapse => _autoRecycleTimeElapse;

    private static AssetBundleManager Manager()
    {
        Sync();
        return _manager!;
    }

    private static void Sync()
    {
        var current = EngineRuntime.Current;
        if (ReferenceEquals(current, _runtime))
        {
            return;
        }
        _runtime = current;
        _manager = AssetBundleManager.Of(current);
        LoadedAssets.Clear();
        AutoRecycleInfo.Clear();
        AutoRecycleTempList.Clear();
        _autoRecycleTimeElapse = 0f;
    }
}
