namespace Plinthar.Hub.Resource;

/// <summary>The one entry for assets of the asset bundles, with owner-based reference counts and a recycle sweep.</summary>
public static class ResourceMgr
{
    public static void AutoRecycleUpdate(float dt)
    {
    }
}
