namespace Sdk.Firebase;

/// <summary>
/// Stand-in of Firebase crash reports: custom keys, log lines, non-fatal exception reports (from any thread) and the
/// user id. Reports are journalled by their type and first line, cut to a readable length.
/// </summary>
public sealed class FirebaseCrashlytics : SdkStandIn
{
    public const int MessageLimit = 300;

    public FirebaseCrashlytics()
        : base("FirebaseCrashlytics")
    {
    }

    public static FirebaseCrashlytics Instance => SdkHost.Current.Get<FirebaseCrashlytics>();

    public void SetCustomKey(string key, string? value) => Call("setCustomKey").Arg("key", key).Arg("value", value).Record();

    public void Log(string message) => Call("log").Text("message", FirstLine(message), MessageLimit).Record();

    public void LogException(Exception exception) =>
        Call("logException").Arg("type", exception.GetType().Name).Text("message", FirstLine(exception.Message), MessageLimit).Record();

    public void SetUserId(string? userId) => Call("setUserId").Arg("userId", userId).Record();

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }
}
