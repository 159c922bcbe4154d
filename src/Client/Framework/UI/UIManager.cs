using Engine;
using Engine.Diagnostics;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.Utilities;
using Plinthar.Core;

namespace Framework.UI;

/// <summary>
/// The UI layer's scene singleton: one canvas per sorting order under its own object, created from the canvas
/// template the first time an order is used; the shared window background; the UI camera; and the switch between
/// portrait and landscape with the canvas-size profiles that go with them. It lives for the process.
/// </summary>
public class UIManager : SingletonComponent<UIManager>
{
    public readonly Dictionary<int, UICanvas> canvases = new();

    public SceneObject? winBG;

    public Camera? UICamera;

    public void Init()
    {
        var template = SceneObject.Runtime.Resources.Load<SceneTemplate>(UIDefine.UI_WindowBackground_Path);
        if (template is null)
        {
            EngineLog.Error("asset not exist: " + UIDefine.UI_WindowBackground_Path);
        }
        else
        {
            winBG = TemplateInstantiator.Instantiate(template);
            SceneObject.Runtime.Scene.MarkPersistent(winBG);
            winBG.SetActive(false);
        }
        GetCanvas(UIDefine.UI_SortingOrder_Default);
    }

    public UICanvas GetCanvas(int sortingOrder)
    {
        // a canvas destroyed behind the manager's back is made again rather than handed out dead
        if (canvases.TryGetValue(sortingOrder, out var existing) && existing.IsAlive)
        {
            return existing;
        }
        canvases.Remove(sortingOrder);
        var obj = TemplateInstantiator.Instantiate(UIDefine.UI_Canvas_Path);
        var uiCanvas = obj.GetComponent<UICanvas>() ?? obj.AddComponent<UICanvas>();
        AddCanvas(uiCanvas, sortingOrder);
        return uiCanvas;
    }

    /// <summary>Registers a canvas under an order; an order already taken is left as it is.</summary>
    public void AddCanvas(UICanvas uiCanvas, int sortingOrder)
    {
        if (canvases.TryGetValue(sortingOrder, out var existing) && existing.IsAlive)
        {
            return;
        }
        uiCanvas.Transform.SetParent(Transform, worldPositionStays: false);
        uiCanvas.Init(UICamera, sortingOrder);
        canvases[sortingOrder] = uiCanvas;
    }

    /// <summary>Places a UI object on the canvas of an order (made on first use), keeping its local placement.</summary>
    public void UIAdd(SceneObject ui, int sortingOrder)
    {
        var canvas = GetCanvas(sortingOrder);
        ui.Transform.SetParent(canvas.Transform, worldPositionStays: false);
    }

    /// <summary>True while a dialog of the framework (a notice, the privacy or the version dialog) is up, waiting for the player.</summary>
    public bool HasOpenDialog()
    {
        if (!canvases.TryGetValue(UIDefine.UI_SortingOrder_Notice, out var notices) || !notices.IsAlive)
        {
            return false;
        }
        var parent = notices.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var dialog = parent.GetChild(i).SceneObject;
            if (SceneObject.IsLive(dialog) && dialog.ActiveSelf)
            {
                return true;
            }
        }
        return false;
    }

    public void UIRemove(SceneObject? ui)
    {
        if (SceneObject.IsLive(ui))
        {
            SceneObject.Destroy(ui);
        }
    }

    public void OrientationToPortrait()
    {
        SceneObject.Runtime.Screen.Orientation = ScreenOrientation.Portrait;
        ScreenResolution.Init((int)ScreenOrientation.Portrait);
        UpdateCanvases((int)ScreenOrientation.Portrait);
    }

    /// <summary>Landscape, turning only between its two sides.</summary>
    public void OrientationToLandscape()
    {
        var screen = SceneObject.Runtime.Screen;
        screen.Orientation = ScreenOrientation.LandscapeLeft;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.Orientation = ScreenOrientation.AutoRotation;
        ScreenResolution.Init((int)ScreenOrientation.LandscapeLeft);
        UpdateCanvases((int)ScreenOrientation.LandscapeLeft);
    }

    protected override void InitFirst()
    {
        var runtime = SceneObject.Runtime;
        runtime.Scene.MarkPersistent(SceneObject);
        EventSystem.Install(runtime);
        var cameraObject = new SceneObject("UICamera");
        cameraObject.Transform.SetParent(Transform, worldPositionStays: false);
        UICamera = cameraObject.AddComponent<Camera>();
        // the canvases lay out in screen pixels, and the UI is seen in front of the world cameras
        UICamera.pixelSpace = true;
        UICamera.depth = 10f;
        // the canvases name this camera; of the renderers it draws only those on the UI layer, not the world's
        UICamera.cullingMask = 1 << Layers.UI;
    }

    private void UpdateCanvases(int orientation)
    {
        foreach (var canvas in canvases.Values)
        {
            if (canvas.IsAlive)
            {
                canvas.UpdateState(orientation);
            }
        }
    }
}
