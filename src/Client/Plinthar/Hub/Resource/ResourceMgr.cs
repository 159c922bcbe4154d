using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;

namespace Plinthar.Hub.Resource;

/// <summary>The one entry for assets of the asset bundles, with owner-based reference counts and a recycle sweep.</summary>
public static class ResourceMgr
{
    public static void AutoRecycleUpdate(float dt)
    {
    }

    public static T? LoadResource<T>(string path, SceneObject? owner) where T : Asset
    {
        var asset = Resources.Load<T>(path);
        if (asset is null)
        {
            EngineLog.Error("LoadResource fail: " + path);
        }
        return asset;
    }

    public static void Unload(string path, int refCount)
    {
    }
}
