namespace Plinthar.Hub.Ad;

/// <summary>Why an ad may not play, in the order the checks run; visible to the scripts by name and value.</summary>
public enum AdCheckReason
{
    None = 0,
    ConfigDisable = 1,
    Paid = 2,
    Locked = 3,
    MeetCap = 4,
    CdGlobal = 5,
    CdSingle = 6,
    Unfilled = 7,
    BlockOnce = 8,
}
