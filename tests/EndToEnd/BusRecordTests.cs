/*
 * Checks the events that the client publishes on its bus for the heartbeat and the version check.
 * ClientWorld subscribes to them and records them in Journal and CheckUpdates, which the tests
 * read after stepping frames.
 */
using Plinthar.Core;

namespace EndToEnd;

public class BusRecordTests
{
    [Fact]
    public async Task Heart_beat_every_60_seconds_carries_the_server_time()
    {
        await using ClientWorld world = await ClientWorld.StartAsync();
        world.SignIn();
        world.Journal.Clear();
        // 240 frames of 0.25 s make exactly 60 s and must stay silent; the 241st frame crosses the
        // limit.
        world.Frames(240, 0.25f);
        Assert.Empty(world.Journal);
        world.Frames(1, 0.25f);
        Assert.Equal(["bus:StartHeartBeat"], world.Journal);
        // Pump steps frames of zero length, so waiting for the answer cannot start another beat.
        world.Pump(() => world.Journal.Count == 2);
        Assert.StartsWith("bus:HeartBeat:", world.Journal[1]);
        // The bound tells milliseconds from seconds: a present-day time in seconds has only ten
        // digits.
        Assert.True(long.Parse(world.Journal[1]["bus:HeartBeat:".Length..]) > 1_600_000_000_000);
    }

    /// <summary>
    /// The client's build is 120. Build 121 is newer, so force decides between Force and Suggested,
    /// and numbers and flags may come as strings. Build 120 is not newer, so force has no effect.
    /// </summary>
    [Theory]
    [InlineData("{\"gg\":{\"build\":121,\"force\":true}}", NativeVersionStatus.Force)]
    [InlineData("{\"gg\":{\"build\":\"121\",\"force\":\"false\"}}", NativeVersionStatus.Suggested)]
    [InlineData("{\"gg\":{\"build\":120,\"force\":true}}", NativeVersionStatus.Newest)]
    public async Task Version_check_reads_the_recommendation_before_any_sign_in(string recommendVer, NativeVersionStatus status)
    {
        await using ClientWorld world = await ClientWorld.StartAsync(o => o with
        {
            RemoteConfig = new Dictionary<string, string> { ["recommendVer"] = recommendVer },
        });
        UtilsAppUpdate.SyncAppVersionUpdateInfo();
        world.Pump(() => world.CheckUpdates.Count > 0);
        Assert.Equal(status, world.CheckUpdates[0].updateResult);
        Assert.Equal(status, UtilsAppUpdate.versionStatus);
    }
}
