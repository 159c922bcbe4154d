using System.Text.Json.Nodes;
using Plinthar.Core;

namespace Plinthar.Events;

/// <summary>The outcome of a check whether a newer build of the app is recommended or required.</summary>
public readonly struct EventCheckUpdate : IEvent
{
    /// <summary>The stage of the check; only the finishing stage is sent.</summary>
    public enum CheckUpdateEventType
    {
        CHECK_UPDATE_EVENT_TYPE_START = 0,
        CHECK_UPDATE_EVENT_TYPE_FINISH = 1,
        CHECK_UPDATE_EVENT_TYPE_FAILURE = 2,
    }

    public readonly CheckUpdateEventType checkUpdateEventType;
    public readonly NativeVersionStatus updateResult;
    public readonly JsonObject? param;

    public EventCheckUpdate(CheckUpdateEventType type, NativeVersionStatus result, JsonObject? param)
    {
        checkUpdateEventType = type;
        updateResult = result;
        this.param = param;
    }
}
