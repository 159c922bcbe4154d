using Plinthar.Protocol;

namespace Backend.Calls;

/// <summary>A stored cloud copy and the highest app version code that wrote it.</summary>
internal sealed record StoredProfile(UserData Data, int VersionCode);
