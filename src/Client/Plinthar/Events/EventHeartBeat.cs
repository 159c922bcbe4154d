namespace Plinthar.Events;

/// <summary>A heart-beat answer with the server's time stamp (milliseconds since 1970 UTC).</summary>
public readonly struct EventHeartBeat : IEvent
{
    public readonly long serverTimeStamp;

    public EventHeartBeat(long serverTimeStamp) => this.serverTimeStamp = serverTimeStamp;
}
