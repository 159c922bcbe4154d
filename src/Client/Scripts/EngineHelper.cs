using Framework.UI;

namespace Scripts;

/// <summary>Script-facing operations on the engine: screen, scene objects, time, app store, quitting.</summary>
public static class EngineHelper
{
    /// <summary>Sets the landscape orientation and the landscape canvas profile.</summary>
    public static void OrientationToLandscape() => UIManager.Instance.OrientationToLandscape();

    /// <summary>Sets the portrait orientation and the portrait canvas profile.</summary>
    public static void OrientationToPortrait() => UIManager.Instance.OrientationToPortrait();
}
