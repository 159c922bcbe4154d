using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Framework.Utilities;

namespace Framework.UI;

/// <summary>
/// One of the manager's canvases: it sets its canvas's camera, plane distance and sorting order, and sizes its
/// scaler from the selected screen profile, matching height on long landscape screens and width on squarer ones.
/// </summary>
public class UICanvas : Component
{
    public Canvas? canvas;

    public CanvasScaler? scaler;

    public void Init(Camera? camera, int sortingOrder)
    {
        if (canvas is not null)
        {
            canvas.worldCamera = camera;
            canvas.planeDistance = 10f;
            canvas.sortingOrder = sortingOrder;
        }
        Name = string.Format(CultureInfo.InvariantCulture, "UICanvas_{0}", sortingOrder);
        UpdateState((int)ScreenResolution.Orientation);
    }

    public void UpdateState(int orientation)
    {
        if (scaler is null)
        {
            return;
        }
        var info = ScreenResolution.ActiveScreenResolutionInfo;
        if (info is null)
        {
            info = ScreenResolution.Fallback(orientation);
            LogHelper.E("no screen profile is selected; " + Name + " uses the built-in " + string.Format(CultureInfo.InvariantCulture, "{0}x{1}", info.canvasSize.X, info.canvasSize.Y));
        }
        scaler.referenceResolution = info.canvasSize;
        bool portrait = orientation is (int)ScreenOrientation.Portrait or (int)ScreenOrientation.PortraitUpsideDown;
        bool squarish = UIHelper.IsLE_16_10();
        scaler.matchWidthOrHeight = portrait == squarish ? 1f : 0f;
    }

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        scaler = GetComponent<CanvasScaler>();
        if (scaler is not null)
        {
            scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        }
    }
}
