using System.Globalization;
using Engine;
using Engine.Diagnostics;
using Plinthar.Core;
using Plinthar.Hub.Impact;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Track;
using Plinthar.Service;
using Plinthar.Service.Config;
using Sdk;
using Sdk.Delivery;
using Sdk.Journal;

namespace Client.Tests.Service;

/// <summary>
/// A headless runtime whose only resources are the service assets a test gives, a fresh SDK host with manual
/// workers, and fresh hubs; everything process-wide it touches is put back when it is disposed.
/// </summary>
internal sealed class ServiceWorld : IDisposable
{
    /// <summary>The string-protection key of the sample game's development secrets, shipped beside the tests.</summary>
    public static readonly string Key = PlintharSecrets.LoadFile(Path.Combine(AppContext.BaseDirectory, "Settings", "secrets.dev.json")).EncryptKey!;

    /// <summary>Every section in use, each with a value of its own.</summary>
    public const string AllSections = """
        {
          "Admob": { "appIdAndroid": "admob-a" },
          "Adjust": { "appId": "adjust-app-token-0001", "purchaseId": "ptok01" },
          "AppsFlyer": { "devKey": "appsflyer-dev-key-0001", "iOSAppID": "id1" },
          "VomaSDK": { "androidProductId": "voma-p", "channelId": "voma-c" },
          "AIHelp": { "appId": "aihelp" },
          "TA": { "appId": "ta-debug", "appIdRelease": "ta-release-0001", "serverUrl": "http://127.0.0.1/ta" },
          "Firebase": {},
          "Facebook": { "appId": "fb-app-1", "clientToken": "fb-client-token-0001" },
          "Max": { "appId": "max" },
          "RovoSDK": { "appId": "rovo" },
          "Apt": { "appId": "apt" }
        }
        """;

    private readonly Action<Exception>? _crashReporter;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo? _defaultCulture = CultureInfo.DefaultThreadCurrentCulture;

    public ServiceWorld(string? config = AllSections, string? routing = null, string platform = "Desktop")
    {
        _crashReporter = UtilsLog.CrashReporter;
        Log = new MemoryLogSink();
        EngineLog.AddSink(Log);
        Runtime = new EngineRuntime();
        Runtime.App.Platform = platform;
        Runtime.Resources.AddProvider(Resources);
        PlintharConfig.Install(new PlintharConfig { EncryptKey = Key, API_Server_Secret_Beta = "test-secret" });
        UtilsEncryption.Reset();
        ResetHubs();
        Sdk = SdkHost.Install(new SdkHost(new SdkHostOptions { Workers = SdkWorkerMode.Manual }));
        SetConfig(config);
        SetRouting(routing);
    }

    public EngineRuntime Runtime { get; }

    public MemoryResources Resources { get; } = new();

    public MemoryLogSink Log { get; }

    public SdkHost Sdk { get; }

    public SdkJournal Journal => Sdk.Journal;

    public ServiceHub Hub => ServiceHub.Instance;

    public void SetConfig(string? plainJson) => Resources.Set(ServiceConfig.ResPath, plainJson is null ? null : UtilsEncryption.ToProtectString(plainJson));

    public void SetRouting(string? plainJson) => Resources.Set(ServiceHub.RoutingResPath, plainJson is null ? null : UtilsEncryption.ToProtectString(plainJson));

    /// <summary>Starts the hub and lets the SDKs answer until the consent flow has ended.</summary>
    public ServiceHub Start()
    {
        Hub.Init();
        Settle();
        return Hub;
    }

    /// <summary>Runs the worker answers and a few frames, so every SDK answer and its main-thread follow-up lands.</summary>
    public void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            Sdk.Dispatcher.RunWorkers();
            Runtime.Step(1f / 60f);
        }
    }

    /// <summary>The journal lines of one SDK as "name(args)" texts, without the answers.</summary>
    public List<string> Calls(string sdk)
    {
        var calls = new List<string>();
        foreach (var entry in Journal.Of(sdk))
        {
            if (entry.Kind == SdkEntryKind.Call)
            {
                calls.Add(entry.ToString()[(sdk.Length + 1)..]);
            }
        }
        return calls;
    }

    public void Dispose()
    {
        ResetHubs();
        UtilsLog.CrashReporter = _crashReporter;
        PlintharConfig.Install(null);
        UtilsEncryption.Reset();
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.DefaultThreadCurrentCulture = _defaultCulture;
        Runtime.Dispose();
        EngineLog.RemoveSink(Log);
        SdkHost.Install(new SdkHost());
    }

    /// <summary>Forgets the service, tracking, haptics and profile hubs and the loaded configuration.</summary>
    internal static void ResetHubs()
    {
        ServiceHub.ClearInstance();
        TrackHub.ClearInstance();
        ImpactHub.ClearInstance();
        ServiceConfig.Reset();
        ProfileHub.ClearInstance();
    }
}
