using System.Collections;
using LuaHost;

namespace Framework.Loading;

/// <summary>Start-up stage: the Lua host and the scripts' start, each start-up call in a frame of its own.</summary>
public class LoaderGame : LoaderBase
{
    public LoaderGame(float loaderWeight)
        : base(loaderWeight)
    {
    }

    public override IEnumerator LoadingCoroutine()
    {
        LuaCore.Instance.Init();
        innerProgress += 0.2f;
        yield return null;
        LuaCore.Instance.StartUp1();
        innerProgress += 0.3f;
        yield return null;
        LuaCore.Instance.StartUp2();
        innerProgress += 0.3f;
        yield return null;
        innerProgress += 0.1f;
        yield return null;
        innerProgress += 0.1f;
        yield return null;
        innerProgress = 1f;
        state = LoaderState.Finish;
    }
}
