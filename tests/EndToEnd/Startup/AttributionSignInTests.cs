/*
 * Checks that the Adjust id, which reaches the profile only after start-up, travels with the next
 * sign-in into the backend's database, and that this sign-in hands the player id to the analytics
 * SDKs. A restart with a new sign-in is therefore needed in between.
 */
using Microsoft.Data.Sqlite;
using Plinthar.Hub.Profile;
using Sdk.Adjust;

namespace EndToEnd.Startup;

public class AttributionSignInTests
{
    [Fact]
    public void A_sign_in_after_the_attribution_arrived_carries_the_adjust_id_and_logs_the_player_in_to_both_analytics_sdks()
    {
        string folder = Directory.CreateTempSubdirectory("plinthar-attribution-").FullName;
        string database = Path.Combine(folder, "backend.db");
        try
        {
            // The block ends the rig before the database file is opened for reading.
            using (var rig = new StartupRig(o => o with { DatabasePath = database }))
            {
                rig.FirstStartUp();
                // the profile's refresh takes the Adjust id about a second after start-up
                rig.Frames(150);
                ulong player = ProfileHub.Instance.PlayerId;
                Assert.Equal(AdjustSdk.Instance.ScriptedAdid, ProfileHub.Instance.GetProfile<Plinthar.Hub.Profile.DataV2.ProfileGlobal>()!.AdjustId);

                rig.Main!.Restart(true);
                // StartedUp may still hold from the first run, so the second Startup2 call is
                // awaited too.
                rig.StepUntil(() => rig.Calls("Startup2") == 2 && rig.StartedUp, "the restart with a new sign-in");
                rig.Frames(5);

                string id = player.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Assert.Contains($"ThinkingAnalytics.login(accountId={id})", rig.SdkCalls("ThinkingAnalytics"));
                Assert.Contains($"VomaSDK.guestLogin(userId={id})", rig.SdkCalls("VomaSDK"));
                Assert.Contains(rig.SdkCalls("Adjust"), c => c == $"Adjust.addSessionCallbackParameter(key=playerId, value={id})");
            }
            // Without pooling, disposing the connection closes the file, so the folder can be
            // deleted in the finally block.
            using var db = new SqliteConnection($"Data Source={database};Pooling=False");
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT adj_id FROM players";
            // A missing row or a database null turns into null here and fails the comparison.
            Assert.Equal(AdjustSdk.Instance.ScriptedAdid, read.ExecuteScalar() as string);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
