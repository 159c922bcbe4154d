namespace Plinthar.Hub.Profile;

/// <summary>The backend side of the profile hub: whether a push can go out now, and the push itself.</summary>
public interface IProfileRemote
{
    /// <summary>The device is online and the player is signed in.</summary>
    bool CanPush { get; }

    /// <summary>Sends the profile to the backend; the hub calls it when its local version is ahead of the backend's.</summary>
    void UpdateProfile();
}
