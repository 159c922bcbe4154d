namespace Sdk.ThinkingAnalytics;

/// <summary>
/// Stand-in of the ThinkingAnalytics SDK's default instance: start, log switch, automatic events, data sharing,
/// account login, events with properties and the user property set, set-once and add. The app id is journalled as
/// a secret. Nothing is sent anywhere.
/// </summary>
public sealed class ThinkingAnalyticsSdk : SdkStandIn
{
    public ThinkingAnalyticsSdk()
        : base("ThinkingAnalytics")
    {
    }

    public static ThinkingAnalyticsSdk Instance => SdkHost.Current.Get<ThinkingAnalyticsSdk>();

    public bool Started { get; private set; }

    public void StartThinkingAnalytics(TAToken token)
    {
        Call("startThinkingAnalytics")
            .Secret("appId", token.AppId)
            .Arg("serverUrl", token.ServerUrl)
            .Arg("mode", token.Mode.ToString())
            .Arg("timeZone", token.TimeZone.ToString())
            .Record();
        Started = true;
    }

    public void EnableLog(bool enable) => Call("enableLog").Arg("enable", enable).Record();

    public void EnableAutoTrack(TAAutoTrackEventType events) => Call("enableAutoTrack").Arg("events", (long)events).Record();

    public void EnableThirdPartySharing(TAThirdPartyShareType shareType) => Call("enableThirdPartySharing").Arg("shareType", shareType.ToString()).Record();

    public void Login(string accountId) => Call("login").Arg("accountId", accountId).Record();

    /// <summary>An event without properties.</summary>
    public void Track(string eventName) => Call("track").Arg("eventName", eventName).Record();

    public void Track(string eventName, Dictionary<string, object> properties) =>
        Call("track").Arg("eventName", eventName).Map("properties", properties).Record();

    public void UserSet(Dictionary<string, object> properties) => Call("userSet").Map("properties", properties).Record();

    public void UserSetOnce(Dictionary<string, object> properties) => Call("userSetOnce").Map("properties", properties).Record();

    public void UserAdd(Dictionary<string, object> properties) => Call("userAdd").Map("properties", properties).Record();
}
