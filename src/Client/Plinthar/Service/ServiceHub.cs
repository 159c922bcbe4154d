using Plinthar.Core;

namespace Plinthar.Service;

/// <summary>Creates the configured service adapters and fans tracking out to them.</summary>
public class ServiceHub : Singleton<ServiceHub>
{
    /// <summary>Sends an event with its JSON payload to the VomaSDK adapter only; an empty name is ignored.</summary>
    public void TrackEvent_VomaSDK(string eventName, string? payload)
    {
    }

    /// <summary>Tells the analytics SDK behind the VomaSDK adapter that the app resigns active.</summary>
    public void VomaSDKApplicationWillResignActive()
    {
    }

    /// <summary>Tells the analytics SDK behind the VomaSDK adapter that the app became active.</summary>
    public void VomaSDKApplicationDidBecomeActive()
    {
    }
}
