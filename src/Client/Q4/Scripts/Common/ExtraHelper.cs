using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Skeletons;
using Engine.UI;
using Framework.UI;
using Plinthar.Core;
using Plinthar.Hub.Resource;

namespace Q4.Scripts.Common;

/// <summary>
/// The clinic scene's camera, and mappings between world, screen and UI positions and skeleton asset helpers.
/// The cached mapping of each UI rectangle is dropped whenever the screen or the camera changes size.
/// </summary>
public static class ExtraHelper
{
    private static readonly Dictionary<RectTransform, WorldPosToRectTransformPosCache> _cache = new(ReferenceEqualityComparer.Instance);
    private static int _cachedWidth;
    private static int _cachedHeight;
    private static float _cachedSize;
    private static Camera? _cachedCamera;

    /// <summary>The clinic scene's camera.</summary>
    public static Camera? graphicCamera;

    public static void SetCamera(Camera? camera) => graphicCamera = camera;

    /// <summary>The world point of a screen point at depth 0 through the clinic camera (the point itself without one).</summary>
    public static Vector3 ScreenPosToWorldPos(Vector2 screenPos)
    {
        var cam = graphicCamera;
        if (cam is null || !cam.IsAlive)
        {
            return new Vector3(screenPos, 0f);
        }
        return cam.ScreenToWorldPoint(new Vector3(screenPos.X, screenPos.Y, 0f));
    }

    /// <summary>
    /// The local point of <paramref name="parent"/> over the scene point camera position + <paramref name="world"/>;
    /// (0, 0) while no camera is set.
    /// </summary>
    public static Vector2 WorldPosToRectTransformPos(RectTransform parent, Vector3 world)
    {
        var cam = graphicCamera;
        if (cam is null || !cam.IsAlive || parent is null)
        {
            return Vector2.Zero;
        }
        var screen = cam.WorldToScreenPoint(cam.Transform.Position + world);
        var ui = UIManager.HaveInstance() ? UIManager.Instance.UICamera : null;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.X, screen.Y), ui, out var local);
        return local;
    }

    /// <summary>The same through a linear mapping cached per rectangle, for a camera size and a layout that stay fixed.</summary>
    public static Vector2 WorldPosToRectTransformPosCached(RectTransform parent, Vector3 world)
    {
        if (parent is null)
        {
            return Vector2.Zero;
        }
        DropCacheOnResize();
        if (!_cache.TryGetValue(parent, out var cached))
        {
            var pos = WorldPosToRectTransformPos(parent, Vector3.Zero);
            var ten = WorldPosToRectTransformPos(parent, new Vector3(10f, 10f, 0f));
            cached = new WorldPosToRectTransformPosCache { Pos = pos, Scale = (ten - pos) / 10f };
            _cache[parent] = cached;
        }
        return cached.Pos + cached.Scale * new Vector2(world.X, world.Y);
    }

    /// <summary>How many rectangles have a cached mapping now.</summary>
    public static int CachedCount => _cache.Count;

    public static void ClearCache() => _cache.Clear();

    private static void DropCacheOnResize()
    {
        var cam = graphicCamera;
        int width = EngineRuntime.HasCurrent ? EngineRuntime.Current.Screen.Width : 0;
        int height = EngineRuntime.HasCurrent ? EngineRuntime.Current.Screen.Height : 0;
        float size = cam is null ? 0f : cam.orthographicSize;
        if (width == _cachedWidth && height == _cachedHeight && size == _cachedSize && ReferenceEquals(cam, _cachedCamera))
        {
            return;
        }
        _cache.Clear();
        _cachedWidth = width;
        _cachedHeight = height;
        _cachedSize = size;
        _cachedCamera = cam;
    }

    /// <summary>Builds the skin "custom" from those named skins of the skeleton's data that exist and shows it from the setup pose.</summary>
    public static void ChangeSkin(Skeleton? skeleton, string[]? skinNames)
    {
        if (skeleton is null)
        {
            return;
        }
        var skin = new Skin("custom");
        if (skinNames is not null)
        {
            foreach (string name in skinNames)
            {
                if (skeleton.Data.FindSkin(name) is { } part)
                {
                    skin.AddSkin(part);
                }
            }
        }
        skeleton.SetSkin(skin);
        skeleton.SetSlotsToSetupPose();
    }

    /// <summary>The same with the skin names in a script's list.</summary>
    public static void ChangeSkin(Skeleton? skeleton, NLua.LuaTable? skinNames) => ChangeSkin(skeleton, Strings(skinNames));

    /// <summary>The texts of a script's list (its entries 1, 2, ... up to the first gap); other values are skipped.</summary>
    internal static string[]? Strings(NLua.LuaTable? table)
    {
        if (table is null)
        {
            return null;
        }
        var list = new List<string>();
        for (long i = 1; i < 100000; i++)
        {
            object? value = table[i];
            if (value is null)
            {
                break;
            }
            if (value is string text)
            {
                list.Add(text);
            }
        }
        return list.ToArray();
    }

    /// <summary>Loads the skeleton asset at the path for the skeleton's object and shows it, replacing what it showed.</summary>
    public static void LoadSpineAsset(SkeletonAnimation? skeleton, string assetPath)
    {
        if (skeleton is null || !skeleton.IsAlive)
        {
            return;
        }
        var asset = ResourceMgr.LoadSkeletonDataAsset(assetPath, skeleton.SceneObject);
        skeleton.skeletonDataAsset = asset;
        skeleton.Initialize(true);
    }

    public static void LoadSpineAsset(SkeletonGraphic? skeleton, string assetPath) => LoadSpineAssetUI(skeleton, assetPath);

    public static void LoadSpineAssetUI(SkeletonGraphic? skeleton, string assetPath)
    {
        if (skeleton is null || !skeleton.IsAlive)
        {
            return;
        }
        var asset = ResourceMgr.LoadSkeletonDataAsset(assetPath, skeleton.SceneObject);
        skeleton.skeletonDataAsset = asset;
        skeleton.Initialize(true);
    }

    /// <summary>The object's component of that kind, added when absent; none for a missing object.</summary>
    public static T? GetOrCreateComponent<T>(SceneObject? obj) where T : Component, new() => obj.GetOrCreateComponent<T>();

    /// <summary>The same for scripts, which name the kind by its type.</summary>
    public static Component? GetOrCreateComponent(SceneObject? obj, Type type)
    {
        if (!SceneObject.IsLive(obj) || type is null || !typeof(Component).IsAssignableFrom(type))
        {
            return null;
        }
        return obj!.GetComponent(type) ?? obj.AddComponent(type);
    }
}
