namespace Plinthar.Hub.Ad;

/// <summary>How an ad ended as the ad adapter reports it.</summary>
public enum AdResult
{
    Unknown = 0,
    Success = 1,
}
