using Engine.Mathematics;

namespace Engine;

/// <summary>Facts about the screen (the window on the desktop): size in pixels, orientation, density, safe area.</summary>
public sealed class ScreenInfo
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public float Dpi { get; set; } = 96f;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? SizeChanged;

    /// <summary>The part of the screen not covered by cut-outs; the whole screen unless a cut-out was set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public void ClearSafeArea() => _safeArea = null;

    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        SizeChanged?.Invoke(width, height);
    }
}
