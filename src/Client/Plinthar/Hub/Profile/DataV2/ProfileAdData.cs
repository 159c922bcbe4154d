/*
 * Holds the ad counters, which ProfileGlobal forwards one by one. The private field names are the
 * member names in the stored text, so after a rename Read would ignore values saved under the old
 * name.
 */
using Plinthar.Hub.Profile.Base;

namespace Plinthar.Hub.Profile.DataV2;

/// <summary>The rewarded-ad counters and the time after which they start over.</summary>
public sealed class ProfileAdData : ProfileBase
{
    private long adCountResetTime;
    private int adCountStageState;
    private int adRewardWatchedCount;

    public long AdCountResetTime
    {
        get => adCountResetTime;
        set => Set(ref adCountResetTime, value, false);
    }

    public int AdCountStageState
    {
        get => adCountStageState;
        set => Set(ref adCountStageState, value, false);
    }

    public int AdRewardWatchedCount
    {
        get => adRewardWatchedCount;
        set => Set(ref adRewardWatchedCount, value, false);
    }
}
