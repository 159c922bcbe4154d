using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Framework.Utilities;
using Plinthar.Events;
using Plinthar.Hub.Server.Https;
using Plinthar.Protocol;

namespace Plinthar.Core;

/// <summary>Asks the backend's remote configuration whether a newer build is recommended or required, and tells the bus.</summary>
public static class UtilsAppUpdate
{
    public const string ConfigKey = "recommendVer";

    private static readonly Action<LoadConfigResponse> OnResponse = Response;
    private static readonly Action<ErrorCode, string, LoadConfigResponse> OnError = Error;

    /// <summary>The last result in this process; it only ever moves away from Newest.</summary>
    public static NativeVersionStatus versionStatus = NativeVersionStatus.Newest;

    private static int _localCode;

    /// <summary>Starts the check and returns at once; the answer arrives as <see cref="EventCheckUpdate"/>, a failure as nothing.</summary>
    public static void SyncAppVersionUpdateInfo()
    {
        // the desktop bridge gives the configured version code where a phone would give its package's
        _localCode = EngineRuntime.Current.App.VersionCode;
        HttpsMsgHub.Instance.Send(new LoadConfigRequest { ConfigKey = ConfigKey }, OnResponse, OnError);
    }

    /// <summary>Applies one configuration answer against the local version code; false when it holds no usable recommendation.</summary>
    internal static bool Apply(LoadConfigResponse response, int localCode)
    {
        JsonObject gg;
        try
        {
            gg = ReadRecommendation(response.Config?.ConfigStr);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // a bad value must not fail the login stage: it counts as no recommendation
            LogHelper.W("[AppUpdate] no usable \"{0}\": {1}", ConfigKey, ex.Message);
            return false;
        }
        int build = int.TryParse(MemberText(gg, "build"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) ? b : 0;
        bool force = bool.TryParse(MemberText(gg, "force"), out bool f) && f;
        if (localCode < build)
        {
            versionStatus = force ? NativeVersionStatus.Force : NativeVersionStatus.Suggested;
        }
        UtilsEvent.Send(new EventCheckUpdate(EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, versionStatus, gg));
        return true;
    }

    private static void Response(LoadConfigResponse response) => Apply(response, _localCode);

    private static void Error(ErrorCode code, string message, LoadConfigResponse response)
    {
        LogHelper.W("[AppUpdate] check failed, code={0}, msg={1}, status={2}", code.ToString(), message, versionStatus.ToString());
    }

    private static JsonObject ReadRecommendation(string? configStr)
    {
        if (string.IsNullOrEmpty(configStr))
        {
            throw new FormatException("the value is empty");
        }
        JsonObject root = JsonNode.Parse(configStr) as JsonObject ?? throw new FormatException("the value is not a JSON object");
        JsonNode gg = root["gg"] ?? throw new FormatException("the value has no \"gg\"");
        // "gg" may come as an object or as the text of one
        string text = gg is JsonValue value && value.TryGetValue(out string? s) ? s : gg.ToJsonString();
        return JsonNode.Parse(text) as JsonObject ?? throw new FormatException("\"gg\" is not a JSON object");
    }

    private static string? MemberText(JsonObject gg, string name)
    {
        JsonNode? node = gg[name];
        if (node is JsonValue value && value.TryGetValue(out string? s))
        {
            return s;
        }
        return node?.ToJsonString();
    }
}
