namespace Plinthar.Core;

/// <summary>Holds the advertising identifier obtained before the first scene (none until the platform answers).</summary>
public static class UtilsAdId
{
    private static string? _advertisingIdentifier;

    /// <summary>Asks the platform for the advertising identifier; a desktop has none and answers with a failure.</summary>
    public static void BeforeSceneLoad()
    {
        AdvertisingIdentifierCallback(string.Empty, false, "no advertising identifier on this platform");
    }

    public static void AdvertisingIdentifierCallback(string advertisingIdentifier, bool success, string error)
    {
        if (success)
        {
            _advertisingIdentifier = advertisingIdentifier;
        }
        else
        {
            UtilsLog.L("获取广告id失败，原因" + error);
        }
    }

    public static string? GetAdvertisingIdentifier() => _advertisingIdentifier;
}
