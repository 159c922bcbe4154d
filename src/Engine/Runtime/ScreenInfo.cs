using Engine.Mathematics;

namespace Engine;

/// <summary>Facts about the screen (the window on the desktop): size in pixels, orientation, density, safe area.</summary>
public sealed class ScreenInfo
{
    private Rect? _safeArea;
    private bool _insetsSet;
    private float _insetLeft;
    private float _insetBottom;
    private float _insetRight;
    private float _insetTop;
    private ScreenOrientation _orientation = ScreenOrientation.LandscapeLeft;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public float Dpi { get; set; } = 96f;

    /// <summary>
    /// The orientation the screen is in. Asking for <see cref="ScreenOrientation.AutoRotation"/> keeps the present
    /// orientation when automatic rotation allows it (else the first allowed one): a screen is always in a real one.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            RequestedOrientation = value;
            if (value != ScreenOrientation.AutoRotation)
            {
                _orientation = value;
                return;
            }
            if (!AutorotationAllows(_orientation))
            {
                for (var o = ScreenOrientation.Portrait; o <= ScreenOrientation.LandscapeRight; o++)
                {
                    if (AutorotationAllows(o))
                    {
                        _orientation = o;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>What was last asked for; AutoRotation lets the device turn between the allowed orientations.</summary>
    public ScreenOrientation RequestedOrientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    public bool AutorotateToPortrait { get; set; } = true;

    public bool AutorotateToPortraitUpsideDown { get; set; } = true;

    public bool AutorotateToLandscapeLeft { get; set; } = true;

    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? SizeChanged;

    /// <summary>
    /// The part of the screen not covered by cut-outs, in pixels from the lower left; the whole screen unless a
    /// cut-out was set, either as a fixed rectangle or as insets that follow the window's size.
    /// </summary>
    public Rect SafeArea
    {
        get
        {
            if (_safeArea.HasValue)
            {
                return _safeArea.Value;
            }
            if (_insetsSet)
            {
                return new Rect(_insetLeft, _insetBottom, Width - _insetLeft - _insetRight, Height - _insetBottom - _insetTop);
            }
            return new Rect(0, 0, Width, Height);
        }
        set
        {
            _safeArea = value;
            _insetsSet = false;
        }
    }

    /// <summary>Sets a cut-out as insets from the four edges (pixels); the safe area then follows resizes.</summary>
    public void SetSafeAreaInsets(float left, float bottom, float right, float top)
    {
        _safeArea = null;
        _insetsSet = true;
        _insetLeft = left;
        _insetBottom = bottom;
        _insetRight = right;
        _insetTop = top;
    }

    public void ClearSafeArea()
    {
        _safeArea = null;
        _insetsSet = false;
    }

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

    private bool AutorotationAllows(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };
}
