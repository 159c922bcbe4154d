using Plinthar.Protocol;

namespace Plinthar.Events;

/// <summary>A backend reply carried a non-zero result code in its header.</summary>
public readonly struct EventServerError : IEvent
{
    public readonly ErrorCode ErrorCode;
    public readonly string? ErrorMessage;

    public EventServerError(ErrorCode errorCode, string? errorMessage)
    {
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }
}
