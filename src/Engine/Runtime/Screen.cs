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
        set => EngineRuntime.Current.Screen.Orientation = value;
    }

    public static Engine.Mathematics.Rect safeArea => EngineRuntime.Current.Screen.SafeArea;
}
