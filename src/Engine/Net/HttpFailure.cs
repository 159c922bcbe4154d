namespace Engine.Net;

/// <summary>Why a request ended without a complete answer.</summary>
public enum HttpFailure
{
    None = 0,

    /// <summary>The address is not https, nor plain http to a loopback host.</summary>
    InsecureUrl = 1,

    /// <summary>Connection refused, reset or cut off before the body was complete.</summary>
    Network = 2,

    /// <summary>The whole request, or a silence while receiving, took longer than allowed.</summary>
    Timeout = 3,

    /// <summary>The body was larger than the request's size cap.</summary>
    TooLarge = 4,

    /// <summary>The caller aborted the request.</summary>
    Aborted = 5,

    /// <summary>The response body could not be written to its file.</summary>
    File = 6,
}
