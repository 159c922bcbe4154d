using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Plinthar.Core;

namespace Framework.UI;

/// <summary>
/// Keeps a window's content inside the screen's safe area (clear of notches and rounded corners). It sits on a rect
/// stretched over its parent with a centred pivot and shrinks and moves it by the share of the screen outside the
/// area; in landscape it can keep the inset on the cut-out side only and add a padding there. It re-fits itself
/// when a once-a-second check sees the screen's size or orientation change.
/// </summary>
public class UISafeArea : Component
{
    public bool enable = true;

    public bool vertical = true;

    public bool orientation = true;

    public float percentage = 1f;

    public RectOffset padding = new();

    public float timeDelta;

    public RectTransform? rt;

    public bool initialed;

    public Vector2 adaptSizeDelta;

    public Vector2 adaptAnchoredPosition;

    public ScreenOrientation originScreenOrientation;

    public Vector2Int originScreenSize;

    public ScreenOrientation screenOrientation => SceneObject.Runtime.Screen.Orientation;

    public Rect SafeAreaCache => SceneObject.Runtime.Screen.SafeArea;

    /// <summary>Computes the fit: always the first time, later only when forced. It does not apply it.</summary>
    public void Init(bool force)
    {
        if (!initialed)
        {
            rt = Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();
            originScreenOrientation = screenOrientation;
            initialed = true;
        }
        else if (!force)
        {
            return;
        }
        var screen = SceneObject.Runtime.Screen;
        float W = screen.Width;
        float H = screen.Height;
        // a minimised window has no size to divide by: keep the last fit until it has one
        if (W < 1f || H < 1f)
        {
            return;
        }
        rt!.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var s = SafeAreaCache;
        float x = s.x, y = s.y, w = s.width, h = s.height;
        if (s.x < 0f || s.width > W + 1f || s.height > H + 1f)
        {
            x = 0f;
            y = 0f;
            w = W;
            h = H;
        }
        if (x > 0f || x + w < W)
        {
            float m = MathF.Max(x, W - (x + w));
            w = W - 2f * m;
            x = W / 2f - w / 2f;
            y = H / 2f - h / 2f;
        }
        float outW = w;
        var so = screenOrientation;
        if (orientation)
        {
            if (so == ScreenOrientation.LandscapeRight)
            {
                outW = x + w;
                x = 0f;
            }
            else if (so == ScreenOrientation.LandscapeLeft)
            {
                outW = W - x;
            }
            if (!vertical)
            {
                y = 0f;
                h = H;
            }
            if (MathF.Abs(w - W) > 0.001f)
            {
                x += so == ScreenOrientation.LandscapeLeft ? padding.left : padding.right;
                y += padding.bottom;
                outW -= padding.left + padding.right;
                h -= padding.top + padding.bottom;
            }
        }
        else if (so is not (ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown) && !vertical)
        {
            y = 0f;
            h = H;
        }
        var r = rt.rect;
        float rw = r.width;
        float rh = r.height;
        float p = percentage;
        adaptSizeDelta = new Vector2(rw * (1f - p * (1f - outW / W)) - rw, rh * (1f - p * (1f - h / H)) - rh);
        adaptAnchoredPosition = new Vector2(p * (rw / W) * (x + outW / 2f - W / 2f), p * (rh / H) * (y + h / 2f - H / 2f));
    }

    /// <summary>Applies the last fit, or with false puts the rect back to its plain placement.</summary>
    public void SetState(bool e)
    {
        if (rt is null)
        {
            return;
        }
        rt.sizeDelta = e ? adaptSizeDelta : Vector2.Zero;
        rt.anchoredPosition = e ? adaptAnchoredPosition : Vector2.Zero;
    }

    public void SetEnable(bool e)
    {
        if (e == enable)
        {
            return;
        }
        enable = e;
        SetState(e);
    }

    protected override void Awake()
    {
        var screen = SceneObject.Runtime.Screen;
        originScreenSize = new Vector2Int(screen.Width, screen.Height);
    }

    protected override void Start()
    {
        Init(true);
        SetState(enable);
    }

    protected override void Update()
    {
        timeDelta += SceneObject.Runtime.Time.DeltaTime;
        if (timeDelta <= 1f)
        {
            return;
        }
        timeDelta -= 1f;
        var screen = SceneObject.Runtime.Screen;
        bool changed = false;
        if (screen.Width != originScreenSize.x || screen.Height != originScreenSize.y)
        {
            UtilsLog.L("[UISafeArea] Screen size changed:{0} => ({1}, {2})", originScreenSize.ToString(), screen.Width, screen.Height);
            originScreenSize = new Vector2Int(screen.Width, screen.Height);
            changed = true;
        }
        var so = screenOrientation;
        if (so != originScreenOrientation)
        {
            UtilsLog.L("[UISafeArea] Screen orientation changed:" + originScreenOrientation + " => " + so);
            originScreenOrientation = so;
            changed = true;
        }
        if (changed)
        {
            Init(true);
            SetState(enable);
        }
    }
}
