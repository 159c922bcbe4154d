using Engine;
using Framework.Utilities;

namespace Scripts;

/// <summary>Script-facing operations on the engine: screen, scene objects, time, app store, quitting.</summary>
public static class EngineHelper
{
    /// <summary>Sets the landscape orientation and the landscape canvas profile.</summary>
    public static void OrientationToLandscape()
    {
        EngineRuntime.Current.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>The framework clock: milliseconds since 1970 UTC.</summary>
    public static ulong GetTimestamp() => (ulong)TimeHelper.GetTimestamp();

    /// <summary>Whole days in a span of milliseconds; 0 for a negative span.</summary>
    public static int GetDay(long timeDelta) => timeDelta < 0 ? 0 : (int)(timeDelta / 86_400_000L);
}
