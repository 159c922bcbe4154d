namespace World.Scripts.Controllers;

/// <summary>A character with a fixed outfit stored in its template: it dresses itself when it wakes.</summary>
public class CommonRoleController : RoleController
{
    protected override void Awake()
    {
        EnsureBuffer();
        // the skeleton may wake after this component: make it first, so the outfit has something to dress
        if (skeletonAnimation is not null && skeletonAnimation.IsAlive)
        {
            skeletonAnimation.Initialize(false);
        }
        SetSkin(lastSkinInfo, true);
    }
}
