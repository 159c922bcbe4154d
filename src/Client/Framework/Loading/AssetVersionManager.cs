using Engine;
using Engine.Assets.Bundles;
using Engine.Diagnostics;
using Framework.UI;
using Plinthar.Core;
using Plinthar.Service;

namespace Framework.Loading;

/// <summary>
/// Start-up's asset update: asks the asset server for a newer version, fetches its manifest and the changed bundles,
/// and tells the loading stage whether to keep waiting. A slow check does not hold up a normal start; an update seen
/// later is forced on the next start through the stored flag "NeedDowningVersion".
/// </summary>
public static class AssetVersionManager
{
    public const string ForceKey = "NeedDowningVersion";

    /// <summary>How long a normal start waits for the check before it goes on with the installed assets.</summary>
    public const float CheckWaitSeconds = 1.5f;

    private static int _chain;
    private static AssetBundleManager? _manager;
    private static readonly Func<string, string> AddressRule = Address;

    /// <summary>Progress of the bundle download, 0..1.</summary>
    public static float Progress { get; private set; }

    /// <summary>Bytes to download; 0 when nothing is to be downloaded.</summary>
    public static long TotalSize { get; private set; }

    internal static float CheckStartTime { get; private set; }

    internal static OperationStatus CheckStatus { get; private set; }

    internal static OperationStatus DownloadStatus { get; private set; }

    internal static DownloadSizeOperation? GetDownloadSizeOperation { get; private set; }

    internal static DownloadFilesOperation? DownloadFilesOperation { get; private set; }

    /// <summary>The retry notice is on screen.</summary>
    internal static bool Waiting { get; private set; }

    /// <summary>Start-up stopped waiting for the current check.</summary>
    internal static bool Interrupted { get; private set; }

    /// <summary>
    /// The base address of the asset server, read at the start of every check: the framework configuration's
    /// <c>ResServerURL</c> unless the host names another server (the --server switch, tests).
    /// </summary>
    public static string? ResServerURL { get; set; }

    /// <summary>
    /// Opens the retry notice: (description, OK text, action of OK). The notice has no title and no cancel or close
    /// button, and OK closes it. Without a notice the retry starts at once.
    /// </summary>
    public static Action<string, string, Action>? OpenNotice { get; set; }

    /// <summary>A newer version has been seen and must be installed before the game starts; survives restarts.</summary>
    internal static bool Force
    {
        get => EngineRuntime.Current.Preferences.GetInt(ForceKey, 0) == 1;
        set
        {
            var preferences = EngineRuntime.Current.Preferences;
            preferences.SetInt(ForceKey, value ? 1 : 0);
            preferences.Save();
        }
    }

    /// <summary>Starts the asset-bundle manager; when it is ready, whatever the outcome, the version check runs.</summary>
    public static void Initialize()
    {
        var manager = Manager;
        int chain = ++_chain;
        manager.Initialize().Completed += _ =>
        {
            if (chain == _chain)
            {
                CheckUpdate();
            }
        };
    }

    /// <summary>True while start-up must keep waiting; also drives the download. Polled once a frame.</summary>
    public static bool WaitDownloading()
    {
        if (Waiting)
        {
            return true;
        }
        switch (CheckStatus)
        {
            case OperationStatus.Processing:
                if (Force)
                {
                    return true;
                }
                if (Now() - CheckStartTime > CheckWaitSeconds)
                {
                    Interrupted = true;
                    return false;
                }
                return true;
            case OperationStatus.Failed:
                if (!Force)
                {
                    return false;
                }
                PopTry();
                return true;
            case OperationStatus.Success:
                if (!Force)
                {
                    return false;
                }
                if (DownloadFilesOperation is null)
                {
                    Download();
                }
                switch (DownloadStatus)
                {
                    case OperationStatus.Processing:
                        Progress = DownloadFilesOperation!.Progress;
                        break;
                    case OperationStatus.Failed:
                        PopTry();
                        break;
                    case OperationStatus.Success:
                        Force = false;
                        break;
                }
                return true;
            default:
                return true;
        }
    }

    /// <summary>The size text of the loading caption.</summary>
    public static string FormatSize(long bytes) => AssetBundleManager.FormatBytes(bytes);

    internal static void CheckUpdate()
    {
        var manager = Manager;
        manager.DownloadRoot = ResServerURL ?? ConfiguredServer();
        Progress = 0f;
        TotalSize = 0;
        Interrupted = false;
        CheckStartTime = Now();
        CheckStatus = OperationStatus.Processing;
        int chain = ++_chain;
        var check = manager.CheckVersion();
        check.Completed += _ =>
        {
            if (chain != _chain)
            {
                return;
            }
            if (check.Status != OperationStatus.Success)
            {
                CheckStatus = OperationStatus.Failed;
                return;
            }
            if (check.NewVersionFilesSize < 1)
            {
                GetDownloadSize();
                return;
            }
            Force = true;
            if (Interrupted)
            {
                // the version files are fetched on the next start
                CheckStatus = OperationStatus.Failed;
                return;
            }
            manager.DownloadVersionFiles(check).Completed += files =>
            {
                if (chain != _chain)
                {
                    return;
                }
                if (files.Status == OperationStatus.Success)
                {
                    GetDownloadSize();
                }
                else
                {
                    CheckStatus = OperationStatus.Failed;
                }
            };
        };
    }

    internal static void GetDownloadSize()
    {
        int chain = _chain;
        var size = Manager.GetDownloadSize();
        size.Completed += _ =>
        {
            if (chain != _chain)
            {
                return;
            }
            GetDownloadSizeOperation = size;
            if (size.Status == OperationStatus.Success)
            {
                CheckStatus = OperationStatus.Success;
                TotalSize = size.TotalBytes;
                Force = TotalSize > 0;
                DownloadFilesOperation = null;
            }
            else
            {
                CheckStatus = OperationStatus.Failed;
            }
        };
    }

    internal static void Download()
    {
        DownloadStatus = OperationStatus.Processing;
        var download = Manager.DownloadFiles(GetDownloadSizeOperation!);
        DownloadFilesOperation = download;
        download.Completed += _ =>
        {
            if (ReferenceEquals(DownloadFilesOperation, download))
            {
                DownloadStatus = download.Status;
                if (download.Status == OperationStatus.Failed)
                {
                    EngineLog.Warning("asset update failed: " + download.Error);
                }
            }
        };
    }

    internal static void PopTry()
    {
        Waiting = true;
        string description = LocaleManager.GetText("lang_no_internet_tips", "loading", SystemLanguage.Unknown);
        string ok = LocaleManager.GetText("lang_btn_retry_text", "loading", SystemLanguage.Unknown);
        var open = OpenNotice;
        if (open is null)
        {
            EngineLog.Warning("asset update: no notice to show; retrying");
            Retry();
            return;
        }
        open(description, ok, Retry);
    }

    /// <summary>Forgets all state (a new runtime in tests).</summary>
    internal static void Reset()
    {
        _chain++;
        _manager = null;
        Progress = 0f;
        TotalSize = 0;
        CheckStartTime = 0f;
        CheckStatus = OperationStatus.Idle;
        DownloadStatus = OperationStatus.Idle;
        GetDownloadSizeOperation = null;
        DownloadFilesOperation = null;
        Waiting = false;
        Interrupted = false;
    }

    private static void Retry()
    {
        Waiting = false;
        CheckUpdate();
    }

    private static AssetBundleManager Manager
    {
        get
        {
            var manager = AssetBundleManager.Current;
            if (!ReferenceEquals(manager, _manager))
            {
                _manager = manager;
                manager.DownloadUrlRule = AddressRule;
            }
            return manager;
        }
    }

    // root + platform folder + "/" + app version + "/" + file (the file name arrives escaped)
    private static string Address(string file)
    {
        var manager = Manager;
        return manager.DownloadRoot + AssetPaths.EscapeSegment(manager.PlatformFolderName) + "/"
            + AssetPaths.EscapeSegment(VersionName()) + "/" + file;
    }

    private static string ConfiguredServer()
    {
        try
        {
            return PlintharConfig.Instance.ResServerURL ?? "";
        }
        catch (PlintharConfigException ex)
        {
            EngineLog.Warning("asset update: no resource server: " + ex.Message);
            return "";
        }
    }

    private static string VersionName()
    {
        string name = ServiceCorvelle.AndroidVersionName;
        return name.Length > 0 ? name : EngineRuntime.Current.App.Version;
    }

    private static float Now() => (float)EngineRuntime.Current.Time.Time;
}
