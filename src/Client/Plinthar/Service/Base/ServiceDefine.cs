/*
 * Names service sections as constant strings; ServiceConfig.Configs compares its keys ordinally,
 * so a key must match in case too.
 */
namespace Plinthar.Service.Base;

/// <summary>The names of the service configuration's sections.</summary>
public static class ServiceDefine
{
    public const string Admob = "Admob";
    public const string Adjust = "Adjust";
    public const string AppsFlyer = "AppsFlyer";
    public const string Facebook = "Facebook";
    /// <summary>
    /// Equal to Facebook, so both constants find the same entry in a map keyed by section name.
    /// </summary>
    public const string FacebookData = "Facebook";
    public const string Firebase = "Firebase";
    public const string Max = "Max";
    public const string RovoSDK = "RovoSDK";
    public const string Apple = "Apple";
    public const string Apt = "AndroidPerformanceTuner";
    public const string AIHelp = "AIHelp";
    public const string TA = "ThinkingAnalytics";
    public const string VomaSDK = "VomaSDK";
}
