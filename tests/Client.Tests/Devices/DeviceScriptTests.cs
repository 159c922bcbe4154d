/*
 * Runs Lua snippets against the review and notification services to check what scripts can call
 * and what values they get back. Each test opens its own LuaEnv, steps frames where the service
 * needs time, and compares the Lua results with the C# side.
 */
using Client.Tests.Service;
using LuaHost;
using NLua;
using Plinthar.Service.Services.GooglePlay;
using Plinthar.Service.Services.Notifications;
using Sdk.Notifications;

namespace Client.Tests.Devices;

public sealed class DeviceScriptTests : IDisposable
{
    private readonly ServiceWorld _world = new(config: null);

    public DeviceScriptTests()
    {
        // The reset comes before the platform setting, so that the setting lands on the platform
        // the test will use.
        ServiceNotifications.ResetForTests();
        LocalNotificationPlatform.Instance.UseDesktopNotifications = false;
    }

    public void Dispose()
    {
        ServiceNotifications.ResetForTests();
        _world.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _world.Runtime.Step(1f / 60f);
        }
    }

    [Fact]
    public void Scripts_prepare_and_open_a_review_and_hear_the_answer_once()
    {
        _world.Hub.ServiceGooglePlay = new ServiceGooglePlay();
        using var env = new LuaEnv();
        // The first request comes before any preparation and answers false. The preparation then
        // has three frames to finish, so the second request answers true. The list is a Lua
        // global, which is why later snippets can still read it.
        env.DoString("""
            answers = {}
            EngineHelper.OpenInAppReview(function(ok) answers[#answers + 1] = tostring(ok) end)
            EngineHelper.PrepareInAppReview()
            """);
        Frames(3);
        env.DoString("EngineHelper.OpenInAppReview(function(ok) answers[#answers + 1] = tostring(ok) end)");
        Frames(3);

        Assert.Equal("false,true", (string)env.DoString("return table.concat(answers, ',')")[0]!);
    }

    [Fact]
    public void Scripts_start_the_notifications_schedule_one_and_read_what_opened_the_game()
    {
        using var env = new LuaEnv();
        // The first send answers 0 because nothing is initialised yet; the permission request
        // brings the service up, and the second send returns its id. Cancelling displayed
        // notifications leaves the scheduled one pending.
        var result = env.DoString("""
            local before = ServiceNotifications.SendNotification(1, 60000, "t", "m", Color32(255, 0, 0, 255), "d", "", false, "default", false)
            EngineHelper.RequestUserPermission("android.permission.POST_NOTIFICATIONS")
            local id = ServiceNotifications.SendNotification(2, 3600000, "Come back", "tomorrow", Color32(0, 128, 255, 255), "daily", "", true, "default", false)
            ServiceNotifications.CancelAllDisplayedNotifications()
            return before, id, ServiceNotifications.inited, ServiceNotifications.GetLastRespondedId(), ServiceNotifications.GetLastRespondedData(), ServiceNotifications.IsNotificationOn("default")
            """);

        // Lua whole numbers arrive in C# as long, hence 0L and 2L.
        Assert.Equal(new object?[] { 0L, 2L, true, 0L, "", false }, result);
        var (id, _, notification) = Assert.Single(LocalNotificationPlatform.Instance.Pending);
        Assert.Equal((2, "Come back", "daily"), (id, notification.Title, notification.IntentData));
    }
}
