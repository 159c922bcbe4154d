using Engine;
using Framework.UI;
using Framework.Utilities;
using Plinthar.Core;

namespace Scripts;

/// <summary>Script-facing operations on the engine: screen, scene objects, time, app store, quitting.</summary>
public static class EngineHelper
{
    /// <summary>Sets the landscape orientation and the landscape canvas profile.</summary>
    public static void OrientationToLandscape() => UIManager.Instance.OrientationToLandscape();

    /// <summary>Sets the portrait orientation and the portrait canvas profile.</summary>
    public static void OrientationToPortrait() => UIManager.Instance.OrientationToPortrait();

    /// <summary>The framework clock: milliseconds since 1970 UTC.</summary>
    public static ulong GetTimestamp() => (ulong)TimeHelper.GetTimestamp();

    /// <summary>Whole days in a span of milliseconds; 0 for a negative span.</summary>
    public static int GetDay(long timeDelta) => timeDelta < 0 ? 0 : (int)(timeDelta / 86_400_000L);

    /// <summary>Opens the configured store page; an empty address is logged and nothing opens.</summary>
    public static void OpenAppStore()
    {
        string url = PlintharConfig.Instance.UPDATE_URL;
        if (string.IsNullOrEmpty(url))
        {
            LogHelper.E("store url is empty.");
            return;
        }
        Application.OpenURL(url);
    }
}
