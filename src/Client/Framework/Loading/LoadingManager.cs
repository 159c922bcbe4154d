using Engine;
using System.Collections;
using Engine.Diagnostics;
using Engine.Scene;
using Engine.Templates;
using Framework.UI;
using Plinthar.Core;
using Plinthar.Hub.Profile;
using Plinthar.Hub.Server.Https;

namespace Framework.Loading;

/// <summary>
/// Runs a sequence of weighted loaders one after another behind the loading screen, shows the combined progress each
/// frame, plays the screen's closing animation and calls the owner back when the last loader has finished.
/// While its loaders run on their own (no dialog waits for the player, none has failed) its frames are not held to
/// the frame rate, for at most <see cref="UnpacedSeconds"/>: the host starts each as soon as the last has ended.
/// </summary>
public class LoadingManager : SingletonComponent<LoadingManager>
{
    public const string UI_LOADING_PATH = "Common/UILoading";

    /// <summary>How long a sequence may run its frames at once; a longer one (a download, a slow backend) keeps to the frame rate.</summary>
    public const float UnpacedSeconds = 3f;

    private Action<float>? _onUpdate;
    private Action? _onCompleted;
    private readonly List<LoaderBase> _loaders = new();
    private bool _failureReported;
    private double _startedAt;
    private ApplicationInfo? _app;

    public UILoading? uiLoading;

    public int currentLoaderIndex;

    public bool IsLoading => currentLoaderIndex >= 0;

    /// <summary>Raised once when a loader's task fails; the loading screen then stays, so a notice must say why.</summary>
    public static event Action<LoaderBase, Exception>? LoaderFailed;

    public IReadOnlyList<LoaderBase> Loaders => _loaders;

    public void Init(Action<float>? onUpdate, Action? onCompleted, List<LoaderBase> loaders)
    {
        _onUpdate = onUpdate;
        _onCompleted = onCompleted;
        _loaders.Clear();
        _loaders.AddRange(loaders);
        _failureReported = false;
        var screen = TemplateInstantiator.Instantiate(UI_LOADING_PATH);
        UIManager.Instance.UIAdd(screen, 1000);
        uiLoading = screen.GetComponent<UILoading>();
        currentLoaderIndex = 0;
        _app = SceneObject.Runtime.App;
        _startedAt = SceneObject.Runtime.Time.UnscaledTime;
        StartCoroutine(Sequence());
    }

    /// <summary>The weighted share of the whole sequence that is done, 0..1.</summary>
    public float Progress()
    {
        float done = 0f;
        float total = 0f;
        for (int i = 0; i < _loaders.Count; i++)
        {
            done += _loaders[i].loadedWeight;
            total += _loaders[i].totalWeight;
        }
        return total > 0f ? done / total : 0f;
    }

    private IEnumerator Sequence()
    {
        if (currentLoaderIndex < _loaders.Count)
        {
            _loaders[currentLoaderIndex].StartLoading(this);
        }
        KeepPace();
        yield return null;
        while (currentLoaderIndex >= 0 && currentLoaderIndex < _loaders.Count)
        {
            var loader = _loaders[currentLoaderIndex];
            OnUpdate(Progress(), loader.GetLoadingText());
            if (loader.Failure is not null)
            {
                ReportFailure(loader);
            }
            else if (loader.state == LoaderState.Finish)
            {
                currentLoaderIndex++;
                if (currentLoaderIndex < _loaders.Count)
                {
                    _loaders[currentLoaderIndex].StartLoading(this);
                }
            }
            KeepPace();
            yield return null;
        }
        // the closing animation takes its own time: its frames keep to the frame rate
        PaceAgain();
        yield return Complete();
        yield return null;
        Release();
    }

    private IEnumerator Complete()
    {
        ProfileHub.Instance.IsWaitRestart = false;
        if (Component.IsLive(uiLoading))
        {
            yield return uiLoading!.OnCompleted();
        }
        _onCompleted?.Invoke();
    }

    private void OnUpdate(float progress, string caption)
    {
        if (Component.IsLive(uiLoading))
        {
            uiLoading!.OnUpdate(progress, caption);
        }
        _onUpdate?.Invoke(progress);
    }

    private void ReportFailure(LoaderBase loader)
    {
        if (_failureReported)
        {
            return;
        }
        _failureReported = true;
        EngineLog.Error($"loading step {loader.GetType().Name} failed: {loader.Failure}");
        LoaderFailed?.Invoke(loader, loader.Failure!);
    }

    /// <summary>
    /// Lets the frames run at once while a loader works on its own; back to the frame rate when a dialog waits for
    /// the player, a backend call counts frames while it waits for the sign-in, a loader has failed or the sequence
    /// has run for <see cref="UnpacedSeconds"/>.
    /// </summary>
    private void KeepPace()
    {
        bool atOnce = currentLoaderIndex >= 0 && currentLoaderIndex < _loaders.Count
            && _loaders[currentLoaderIndex].Failure is null
            && SceneObject.Runtime.Time.UnscaledTime - _startedAt < UnpacedSeconds
            && !UIManager.Instance.HasOpenDialog()
            && !(HttpsMsgHub.HaveInstance() && HttpsMsgHub.Instance.CallsWaitForSignIn);
        _app!.PaceFrames = !atOnce;
    }

    protected override void OnDestroy()
    {
        PaceAgain();
        base.OnDestroy();
    }

    private void PaceAgain()
    {
        if (_app is not null)
        {
            _app.PaceFrames = true;
        }
    }

    internal void Release()
    {
        currentLoaderIndex = -1;
        PaceAgain();
        if (uiLoading is not null)
        {
            UIManager.Instance.UIRemove(uiLoading.IsAlive ? uiLoading.SceneObject : null);
        }
        _onUpdate = null;
        _onCompleted = null;
        uiLoading = null;
        _loaders.Clear();
    }
}
