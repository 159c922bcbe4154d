using System.Numerics;
using Engine.EventSystems;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The raycaster of a canvas: every graphic of the canvas's last draw that is a raycast target, not culled, whose
/// padded rect contains the pointer and whose filters let it through, front-most (highest depth) first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private Canvas? _canvas;

    public Canvas? canvas
    {
        get
        {
            if (_canvas is null || !_canvas.IsAlive)
            {
                _canvas = GetComponent<Canvas>();
            }
            return _canvas;
        }
    }

    public override Camera? eventCamera => canvas?.eventCamera;

    public override int sortOrderPriority => canvas?.SortingOrder ?? int.MinValue;

    public override int renderOrderPriority => canvas?.renderOrder ?? int.MinValue;

    private long _version;
    private Canvas? _seenCanvas;
    private long _seenCanvasVersion;

    /// <summary>Grows with the canvas's hit version; without a live canvas, on every call.</summary>
    public override long HitVersion()
    {
        var c = canvas;
        if (c is null || !c.IsActiveAndEnabled)
        {
            _seenCanvas = null;
            return ++_version;
        }
        long v = c.HitVersion();
        if (!ReferenceEquals(c, _seenCanvas) || v != _seenCanvasVersion)
        {
            _seenCanvas = c;
            _seenCanvasVersion = v;
            _version++;
        }
        return _version;
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c is null || !c.IsActiveAndEnabled)
        {
            return;
        }
        var cam = c.eventCamera;
        var position = eventData.position;
        var ray = RectTransformUtility.ScreenPointToRay(cam, position);
        // a nested canvas lies in its root's plane, as it draws
        var root = c.rootCanvas;
        float distance = root.renderMode == RenderMode.ScreenSpaceOverlay ? 0f : root.planeDistance;
        int sortingOrder = c.SortingOrder;
        var drawn = c.DrawnGraphics;
        Graphic.BeginRaycastPass(position, cam);
        try
        {
            Collect(c, drawn, eventData, cam, distance, sortingOrder, ray, resultAppendList);
        }
        finally
        {
            Graphic.EndRaycastPass();
        }
    }

    private void Collect(Canvas c, IReadOnlyList<Graphic> drawn, PointerEventData eventData, Camera? cam, float distance, int sortingOrder, Ray ray, List<RaycastResult> resultAppendList)
    {
        var position = eventData.position;
        // the draw order is back to front, so walking it backwards gives the front-most hit first
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var g = drawn[i];
            if (!g.IsActiveAndEnabled || !g.raycastTarget || g.culled || g.depth == -1)
            {
                continue;
            }
            var rt = g.rectTransform;
            if (!RectTransformUtility.RectangleContainsScreenPoint(rt, position, cam, g.raycastPadding) || !g.Raycast(position, cam))
            {
                continue;
            }
            var normal = Vector3.Transform(Vector3.UnitZ, rt.Rotation);
            var world = ray.IntersectPlane(rt.Position, normal, out float along) ? ray.GetPoint(along) : rt.Position;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.SceneObject,
                module = this,
                distance = distance,
                index = resultAppendList.Count,
                depth = g.depth,
                sortingLayer = c.sortingLayerID,
                sortingOrder = sortingOrder,
                worldPosition = world,
                worldNormal = -normal,
                screenPosition = position,
            });
        }
    }
}
