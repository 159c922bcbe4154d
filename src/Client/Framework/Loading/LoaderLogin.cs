using System.Collections;

namespace Framework.Loading;

/// <summary>Start-up stage: version check and first sign-in.</summary>
public class LoaderLogin : LoaderBase
{
    public LoaderLogin(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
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
