namespace Engine.Net;

/// <summary>Where a polled HTTP request is: not sent, on its way, answered, or failed without an answer.</summary>
public enum HttpRequestState
{
    Created = 0,
    Running = 1,
    Done = 2,
    Failed = 3,
}
