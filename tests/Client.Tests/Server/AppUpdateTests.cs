/*
 * Checks how the config text in a LoadConfigResponse becomes a native version status and an
 * EventCheckUpdate. The table test calls UtilsAppUpdate.Apply directly with a local build number,
 * while the other test goes through SyncAppVersionUpdateInfo with the network off. Both listen on
 * the event bus, and as versionStatus is static, a value left there by one test would reach the
 * next.
 */
using Plinthar.Core;
using Plinthar.Events;
using Plinthar.Protocol;

namespace Client.Tests.Server;

public class AppUpdateTests
{
    /// <summary>
    /// Columns: case, local build, config text, whether an event is expected, resulting status. A
    /// readable gg object is announced even when it holds no usable build: 121.5 gives Newest with
    /// an event, while a gg of [1] gives Newest without one. Force counts only when the build is
    /// higher than the local one, so 121 against 121 stays Newest though force is true.
    /// </summary>
    public static TheoryData<string, int, string?, bool, NativeVersionStatus> Answers => new()
    {
        { "older build, update suggested", 120, "{\"gg\":{\"build\":121,\"force\":false}}", true, NativeVersionStatus.Suggested },
        { "older build, update forced", 120, "{\"gg\":{\"build\":121,\"force\":true}}", true, NativeVersionStatus.Force },
        { "numbers and flags as text", 120, "{\"gg\":{\"build\":\"121\",\"force\":\"TRUE\"}}", true, NativeVersionStatus.Force },
        { "gg as the text of an object", 120, "{\"gg\":\"{\\\"build\\\":130}\"}", true, NativeVersionStatus.Suggested },
        { "same build", 121, "{\"gg\":{\"build\":121,\"force\":true}}", true, NativeVersionStatus.Newest },
        { "no build", 120, "{\"gg\":{\"force\":true}}", true, NativeVersionStatus.Newest },
        { "build that is no whole number", 120, "{\"gg\":{\"build\":121.5}}", true, NativeVersionStatus.Newest },
        { "not JSON", 120, "{gg", false, NativeVersionStatus.Newest },
        { "no gg", 120, "{\"other\":1}", false, NativeVersionStatus.Newest },
        { "gg not an object", 120, "{\"gg\":[1]}", false, NativeVersionStatus.Newest },
        { "not an object", 120, "[1]", false, NativeVersionStatus.Newest },
        { "no config in the answer", 120, null, false, NativeVersionStatus.Newest },
    };

    [Theory, MemberData(nameof(Answers))]
    public void Recommendation_sets_the_status_and_is_announced(string why, int localCode, string? configStr, bool announced, NativeVersionStatus status)
    {
        using var game = new HeadlessGame(withGameMain: false);
        var events = new List<EventCheckUpdate>();
        Action<EventCheckUpdate> listener = events.Add;
        UtilsEvent.Subscribe(listener);
        try
        {
            UtilsAppUpdate.versionStatus = NativeVersionStatus.Newest;
            var response = new LoadConfigResponse();
            // A null row leaves Config unset, which is a different case from a config whose text
            // cannot be read.
            if (configStr is not null)
            {
                response.Config = new ConfigData { ConfigStr = configStr };
            }
            Assert.True(UtilsAppUpdate.Apply(response, localCode) == announced, why);
            Assert.Equal(status, UtilsAppUpdate.versionStatus);
            Assert.Equal(announced ? 1 : 0, events.Count);
            if (announced)
            {
                Assert.Equal((EventCheckUpdate.CheckUpdateEventType.CHECK_UPDATE_EVENT_TYPE_FINISH, status), (events[0].checkUpdateEventType, events[0].updateResult));
                Assert.NotNull(events[0].param);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so that neither the listener nor a Force status
            // is left behind for later tests.
            UtilsEvent.Unsubscribe(listener);
            UtilsAppUpdate.versionStatus = NativeVersionStatus.Newest;
        }
    }

    [Fact]
    public void Failed_check_announces_nothing()
    {
        using var h = new HubHarness();
        var events = new List<EventCheckUpdate>();
        Action<EventCheckUpdate> listener = events.Add;
        UtilsEvent.Subscribe(listener);
        try
        {
            h.Offline();
            h.Game.Frames(1);
            UtilsAppUpdate.SyncAppVersionUpdateInfo();
            // Several frames give a late event the chance to show up before the list is checked
            // for being empty.
            h.Game.Frames(3);
            Assert.Empty(events);
            Assert.Equal(NativeVersionStatus.Newest, UtilsAppUpdate.versionStatus);
        }
        finally
        {
            UtilsEvent.Unsubscribe(listener);
        }
    }
}
