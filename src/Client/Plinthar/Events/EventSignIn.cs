namespace Plinthar.Events;

/// <summary>A sign-in succeeded; carries the server's time stamp of the answer (milliseconds since 1970 UTC).</summary>
public readonly struct EventSignIn : IEvent
{
    public readonly long ServerTimeStamp;

    public EventSignIn(long serverTimeStamp) => ServerTimeStamp = serverTimeStamp;
}
