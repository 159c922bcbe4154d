namespace Plinthar.Hub.Server.Https;

/// <summary>Who is asking, as the request header tells it: app version, version code, access token and device id.</summary>
public readonly record struct EnvelopeIdentity(string AppVersion, int VersionCode, string AccessToken, string DeviceId);
