namespace Plinthar.Hub.Ad;

/// <summary>What happened to an ad that the app events report: it was seen, or clicked.</summary>
public enum AdEventType
{
    Impression = 0,
    Click = 1,
}
