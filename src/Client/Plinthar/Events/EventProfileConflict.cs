using Plinthar.Protocol;

namespace Plinthar.Events;

/// <summary>The backend reported a data conflict and returned its copy of the profile.</summary>
public readonly struct EventProfileConflict : IEvent
{
    public readonly UserData? ServerProfile;

    public EventProfileConflict(UserData? serverProfile) => ServerProfile = serverProfile;
}
