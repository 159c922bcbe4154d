/*
 * Answers attribute lookups by exact, case-sensitive name from the global profile, fetched anew on
 * each call: text through one method, whole numbers through the other, with no state kept here.
 */
using Plinthar.Hub.Profile;
using Plinthar.Hub.Profile.DataV2;

namespace Scripts;

/// <summary>The player's segment attributes by name, for the scripts' targeting; an unknown name gives "" or 0.</summary>
public static class UserAttribute
{
    public static string? GetAttributeString(string? attribute)
    {
        ProfileGlobal? profile = ProfileHub.Instance.GetProfile<ProfileGlobal>();
        // Campaign and Source come out null when the profile or its marketing part is missing,
        // while CountryCode falls back to empty text.
        return attribute switch
        {
            "Campaign" => profile?.Marketing?.Campaign,
            "Source" => profile?.Marketing?.Network,
            "CountryCode" => profile?.Country ?? "",
            "DevicePlatform" => "android",
            _ => "",
        };
    }

    public static long GetAttributeInt(string? attribute)
    {
        ProfileHub hub = ProfileHub.Instance;
        ProfileGlobal? profile = hub.GetProfile<ProfileGlobal>();
        if (profile is null)
        {
            return 0;
        }
        long now = (long)EngineHelper.GetTimestamp();
        long installed = unchecked((long)profile.InstalledAt);
        // Times are in milliseconds, so an install 90,500 ms ago gives 90 for
        // Second_InstalledFromNow, the division dropping the rest.
        return attribute switch
        {
            "Paid" => unchecked((long)profile.RevenueUSDCents),
            "Paid_7DA" => unchecked((long)hub.GetUsdCentByRecentActiveDay(7)),
            "Paid_Times" => profile.RevenueCount,
            "Second_InstalledFromNow" => (now - installed) / 1000,
            "Day_InstalledFromNow" => EngineHelper.GetDay(now - installed),
            "Day_PaidFirstFromInstalled" => EngineHelper.GetDay(unchecked((long)profile.FirstRevenueTime) - installed),
            _ => 0,
        };
    }
}
