using Engine.Scene;

namespace Plinthar.Hub.Resource;

/// <summary>Marks an owner of asset references; when its object is destroyed, the owner's references are released at once.</summary>
public class ResourceRecycle : Component
{
    protected override void OnDestroy() => ResourceMgr.AutoRecycleUnload(SceneObject);
}
