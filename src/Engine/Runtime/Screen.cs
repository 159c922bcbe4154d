/*
 * Forwards each read and write to the screen object of the current runtime and keeps no state of
 * its own, so a result belongs to whichever runtime is current at the moment of the call.
 */
namespace Engine;

/// <summary>Static view of the current runtime's screen facts.</summary>
public static class Screen
{
    public static int width => EngineRuntime.Current.Screen.Width;

    public static int height => EngineRuntime.Current.Screen.Height;

    public static float dpi => EngineRuntime.Current.Screen.Dpi;

    public static ScreenOrientation orientation
    {
        get => EngineRuntime.Current.Screen.Orientation;
        // Assigning AutoRotation is not read back as such: the present orientation stays if its
        // autorotate flag is on, else the first allowed one is taken.
        set => EngineRuntime.Current.Screen.Orientation = value;
    }

    /// <summary>
    /// Worked out on each read unless a fixed rectangle was set: insets of 40 left and right on
    /// 1280 by 720 give x 40 and width 1200.
    /// </summary>
    public static Engine.Mathematics.Rect safeArea => EngineRuntime.Current.Screen.SafeArea;

    public static bool autorotateToPortrait
    {
        get => EngineRuntime.Current.Screen.AutorotateToPortrait;
        set => EngineRuntime.Current.Screen.AutorotateToPortrait = value;
    }

    public static bool autorotateToPortraitUpsideDown
    {
        get => EngineRuntime.Current.Screen.AutorotateToPortraitUpsideDown;
        set => EngineRuntime.Current.Screen.AutorotateToPortraitUpsideDown = value;
    }

    public static bool autorotateToLandscapeLeft
    {
        get => EngineRuntime.Current.Screen.AutorotateToLandscapeLeft;
        set => EngineRuntime.Current.Screen.AutorotateToLandscapeLeft = value;
    }

    public static bool autorotateToLandscapeRight
    {
        get => EngineRuntime.Current.Screen.AutorotateToLandscapeRight;
        set => EngineRuntime.Current.Screen.AutorotateToLandscapeRight = value;
    }
}
