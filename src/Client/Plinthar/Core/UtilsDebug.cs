using Plinthar.Events;

namespace Plinthar.Core;

/// <summary>Development assertions that report to tracking.</summary>
public static class UtilsDebug
{
    /// <summary>Returns the value; when it is false, first sends the tracking event "DevAssert" with the message.</summary>
    public static bool DevAssert(bool value, string? errorMessage = null)
    {
        if (!value)
        {
            var info = new Dictionary<string, object> { ["msg"] = errorMessage ?? string.Empty };
            UtilsEvent.Send(new EventTrack("DevAssert", info));
        }
        return value;
    }
}
