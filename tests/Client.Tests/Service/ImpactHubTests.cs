/*
 * Checks how ImpactHub turns impact kinds and durations into vibrator calls, by comparing the call
 * texts journalled for "Android" or "Handheld". The Android tests go through one helper that sets
 * up the device, runs Init and empties the journal, so only the calls of the test itself are
 * compared. ImpactHub.Instance and AndroidBridge.Instance are static and shared between tests,
 * which is why each test runs Init again after its platform is set.
 */
using Engine.Diagnostics;
using Plinthar.Hub.Impact;
using Sdk.Vibrator;

namespace Client.Tests.Service;

public class ImpactHubTests
{
    /// <summary>A hub on an Android device of the given API level, initialised, with the journal emptied.</summary>
    private static ServiceWorld Android(int apiLevel, Action<AndroidBridge>? device = null)
    {
        // The order matters: the device is described after the world exists and before Init, so
        // that Init already meets the wanted API level and any broken part.
        var world = new ServiceWorld(config: null, platform: ImpactHub.AndroidPlatform);
        AndroidBridge.Instance.ApiLevel = apiLevel;
        device?.Invoke(AndroidBridge.Instance);
        ImpactHub.Instance.Init();
        world.Journal.Clear();
        return world;
    }

    /// <summary>
    /// Keeps the vibrate calls alone, so other calls to the Android bridge do not disturb the
    /// comparison.
    /// </summary>
    private static List<string> Vibrations(ServiceWorld world) => world.Calls("Android").Where(c => c.StartsWith("vibrate(", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Timings are milliseconds that alternate between off and on, starting with off, and each has
    /// the amplitude at the same index. Heavy, 0,80 with 0,255, therefore waits 0 ms and buzzes 80
    /// ms at full strength. A repeat of -1 plays the waveform once.
    /// </summary>
    public static TheoryData<ImpactTypes, string> Waveforms => new()
    {
        { ImpactTypes.Success, "vibrate(timings=0,20,20,80, amplitudes=0,40,0,255, repeat=-1)" },
        { ImpactTypes.Selection, "vibrate(timings=20, amplitudes=40, repeat=-1)" },
        { ImpactTypes.Failure, "vibrate(timings=0,40,20,40,20,80,20,20, amplitudes=0,120,0,120,0,255,0,40, repeat=-1)" },
        { ImpactTypes.Heavy, "vibrate(timings=0,80, amplitudes=0,255, repeat=-1)" },
        { (ImpactTypes)42, "vibrate(milliseconds=200)" },     // outside the enumeration: the plain default
    };

    [Theory, MemberData(nameof(Waveforms))]
    public void Android_plays_each_kind_as_its_amplitude_waveform(ImpactTypes type, string played)
    {
        using var world = Android(33);
        ImpactHub.Instance.DoImpact(type);
        Assert.Equal(new[] { played }, Vibrations(world));
    }

    [Fact]
    public void Android_at_api_level_25_plays_plain_patterns_and_none_plays_nothing()
    {
        // Amplitude waveforms came to Android with API level 26, so 25 is the last level that has
        // to use plain on and off patterns.
        using var world = Android(25);
        ImpactHub.Instance.DoImpact(ImpactTypes.Selection);
        ImpactHub.Instance.DoImpact(ImpactTypes.Warning);
        // Four calls are made but three vibrations are expected: None leaves no entry.
        ImpactHub.Instance.DoImpact(ImpactTypes.None);
        ImpactHub.Instance.Vibrate(35);

        // Selection's single timing is an off time: nothing is felt, as on the device
        Assert.Equal(new[] { "vibrate(pattern=20, repeat=-1)", "vibrate(pattern=0,80,20,40, repeat=-1)", "vibrate(milliseconds=35)" }, Vibrations(world));
        Assert.True(ImpactHub.Instance.IsImpactSupported());
    }

    [Fact]
    public void Muted_the_hub_vibrates_nothing_and_still_answers_whether_it_could()
    {
        using var world = Android(33);
        ImpactHub.Instance.SetMute(true);
        ImpactHub.Instance.Vibrate(500);
        ImpactHub.Instance.DoImpact(ImpactTypes.Heavy);

        Assert.Empty(Vibrations(world));
        // Being muted does not change the answer, which is about the device and not about the
        // setting.
        Assert.True(ImpactHub.Instance.IsImpactSupported());
        // Init clears the mute, so a caller that wants silence has to set it again after every
        // Init.
        ImpactHub.Instance.Init();
        Assert.False(ImpactHub.Instance.mute);
    }

    /// <summary>
    /// These texts are compared literally in the test below; one that matched no comparison would
    /// leave the device fully working.
    /// </summary>
    public static TheoryData<string> BrokenDevices => new()
    {
        "no activity",
        "no vibrator service",
        "no vibrator",
    };

    [Theory, MemberData(nameof(BrokenDevices))]
    public void An_android_device_that_cannot_vibrate_says_so_and_every_call_stays_harmless(string broken)
    {
        using var world = Android(33, device =>
        {
            // Each row switches off one part only and leaves the other two working.
            device.HasActivity = broken != "no activity";
            device.HasVibratorService = broken != "no vibrator service";
            device.HasVibratorHardware = broken != "no vibrator";
        });
        ImpactHub.Instance.DoImpact(ImpactTypes.Success);
        ImpactHub.Instance.Vibrate(100);

        Assert.False(ImpactHub.Instance.IsImpactSupported());
        // A missing activity or service is logged as a warning. Missing vibrator hardware must not
        // be, and the comparison of the two booleans checks both directions.
        Assert.Equal(broken != "no vibrator", world.Log.Contains(LogLevel.Warning, "cannot init haptics:"));
    }

    /// <summary>
    /// On iOS both calls reach the default buzz, even DoImpact with None, which gives the two; on
    /// Android None plays nothing. The desktop gets no buzz at all.
    /// </summary>
    [Theory]
    [InlineData("Desktop", false, 0)]
    [InlineData("iOS", true, 2)]
    public void Without_a_vibrator_of_its_own_the_platform_uses_the_default_and_the_desktop_says_it_has_none(string platform, bool supported, int buzzes)
    {
        using var world = new ServiceWorld(config: null, platform: platform);
        ImpactHub.Instance.Init();
        ImpactHub.Instance.DoImpact(ImpactTypes.None);
        ImpactHub.Instance.Vibrate(300);

        Assert.Equal(supported, ImpactHub.Instance.IsImpactSupported());
        Assert.Equal(buzzes, world.Calls("Handheld").Count);
    }

    /// <summary>
    /// The number is read from the first dash up to the next character that is not a digit, so the
    /// 7.1.1 and the build numbers play no part. Text without a dash gives -1.
    /// </summary>
    [Theory]
    [InlineData("Android OS 13 / API-33 (TP1A.220624.014/8819323)", 33)]
    [InlineData("Android OS 7.1.1 / API-25 (N6F26Q/4138826)", 25)]
    [InlineData("Android OS 14 / API-34", 34)]
    [InlineData("Linux 6.1", -1)]
    [InlineData("", -1)]
    public void The_api_level_is_read_after_the_first_dash(string system, int level) =>
        Assert.Equal(level, ImpactAndroid.ApiLevelOf(system));
}
