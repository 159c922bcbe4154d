using Plinthar.Core;

namespace Plinthar.Hub.Profile;

/// <summary>The player profile hub: local store, versions and cloud sync of the profile records.</summary>
public class ProfileHub : Singleton<ProfileHub>
{
    /// <summary>True while the hub waits for the restart that follows a replaced profile or a sign-in elsewhere.</summary>
    public bool IsWaitRestart;

    public void Update(float dt)
    {
    }
}
