using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas: its rect covers the screen, scaled from a reference resolution (matching width, height or
/// between them), and it draws its graphics in hierarchy order; canvases draw by sorting order.
/// </summary>
public class Canvas : Component, IDrawSource
{
    private int _fittedWidth = -1;
    private int _fittedHeight = -1;
    private Vector2 _fittedReference;
    private float _fittedMatch = -1f;

    public int sortingOrder;

    /// <summary>The resolution the UI is authored for; zero keeps one canvas unit per pixel.</summary>
    public Vector2 referenceResolution = new(1920f, 1080f);

    /// <summary>0 scales by width, 1 by height, between them a logarithmic blend.</summary>
    public float matchWidthOrHeight = 1f;

    public int SortingOrder => sortingOrder;

    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    protected override void OnEnable()
    {
        SceneObject.Runtime.DrawSources.Add(this);
        Fit();
    }

    protected override void OnDisable() => SceneObject.Runtime.DrawSources.Remove(this);

    /// <summary>Fits the canvas rect to the screen when the screen or the scaler settings changed.</summary>
    public void Fit()
    {
        var screen = SceneObject.Runtime.Screen;
        if (screen.Width == _fittedWidth && screen.Height == _fittedHeight && referenceResolution == _fittedReference && matchWidthOrHeight == _fittedMatch)
        {
            return;
        }
        _fittedWidth = screen.Width;
        _fittedHeight = screen.Height;
        _fittedReference = referenceResolution;
        _fittedMatch = matchWidthOrHeight;
        scaleFactor = ComputeScale(screen.Width, screen.Height, referenceResolution, matchWidthOrHeight);
        var rt = rectTransform;
        if (IsNested(rt))
        {
            return;
        }
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(screen.Width / scaleFactor, screen.Height / scaleFactor);
        rt.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
    }

    // only a canvas inside another canvas takes its rect from its parent; one under a plain scene object (the window
    // manager's) still covers the screen
    private static bool IsNested(RectTransform rt)
    {
        for (var p = rt.Parent; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }
        return false;
    }

    public static float ComputeScale(int width, int height, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0 || height <= 0)
        {
            return 1f;
        }
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    public void Draw(DrawList drawList)
    {
        Fit();
        DrawBranch(SceneObject, drawList, 1f);
    }

    private static void DrawBranch(SceneObject obj, DrawList list, float alpha)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        int n = obj.ComponentCount;
        for (int i = 0; i < n; i++)
        {
            if (obj.GetComponentAt(i) is CanvasGroup group && group.Enabled)
            {
                alpha *= group.alpha;
            }
        }
        if (alpha <= 0f)
        {
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (obj.GetComponentAt(i) is Graphic g && g.IsActiveAndEnabled)
            {
                g.Draw(list, alpha);
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // a nested canvas draws itself, in its own order
            if (child.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                continue;
            }
            DrawBranch(child, list, alpha);
        }
    }
}
