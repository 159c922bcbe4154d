using System.Collections;

namespace Framework.Loading;

/// <summary>Start-up stage: privacy gate, profile, services and hubs.</summary>
public class LoaderInit : LoaderBase
{
    public LoaderInit(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        Engine.Assets.Bundles.AssetBundleManager.Current.LogEnabled = false;
        AssetVersionManager.Initialize();
        for (int i = 0; i < StepFrames; i++)
        {
            innerProgress = (float)i / StepFrames;
            yield return null;
        }
        innerProgress = 1f;
        state = LoaderState.Finish;
    }

    /// <summary>Frames the stage takes until its work is built in.</summary>
    internal static int StepFrames { get; set; } = 20;
}
