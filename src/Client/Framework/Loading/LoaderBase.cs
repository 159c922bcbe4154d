using System.Collections;
using Engine.Scene;
using Framework.UI;

namespace Framework.Loading;

/// <summary>A weighted loading step: its share of the whole, its own progress and its state.</summary>
public abstract class LoaderBase
{
    private float _totalWeight;

    protected LoaderBase(float loaderWeight)
    {
        _totalWeight = loaderWeight;
        state = LoaderState.Ready;
    }

    public float totalWeight => _totalWeight;

    /// <summary>The loader's own progress, 0..1; more counts as 1.</summary>
    public float innerProgress;

    public LoaderState state;

    public float loadedWeight => _totalWeight * Math.Min(innerProgress, 1f);

    /// <summary>The failure that ended the loader's task, if one did.</summary>
    public Exception? Failure { get; private set; }

    public abstract IEnumerator LoadingCoroutine();

    public virtual string GetLoadingText() => LocaleManager.GetText("lang_loading_progress_text", "loading", Engine.SystemLanguage.Unknown);

    public void StartLoading(Component holder)
    {
        state = LoaderState.Loading;
        holder.StartCoroutine(Guarded(LoadingCoroutine()));
    }

    public void FinishLoading()
    {
        innerProgress = 1f;
        state = LoaderState.Finish;
    }

    public bool IsReady() => state == LoaderState.Ready;

    public bool IsLoading() => state == LoaderState.Loading;

    public bool IsFinish() => state == LoaderState.Finish;

    // a step that throws must not leave the loading screen up with nothing said: the failure is kept for the manager
    private IEnumerator Guarded(IEnumerator inner)
    {
        while (Failure is null)
        {
            object? current;
            try
            {
                if (!inner.MoveNext())
                {
                    yield break;
                }
                current = inner.Current;
            }
            catch (Exception ex)
            {
                Failure = ex;
                yield break;
            }
            yield return current is IEnumerator nested ? Guarded(nested) : current;
        }
    }
}
