using System.Numerics;
using Engine.EventSystems;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// The event system's raycaster for the 2D colliders seen by the camera on its object: every enabled collider of
/// the camera's culling mask under the pointer is a hit, with the pointer's world position on the collider's plane.
/// Hits carry the sorting layer and order of a renderer on the collider's object, so they order like what is drawn
/// (front first), then by distance from the camera; all of them come after the hits of graphic raycasters.
/// </summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    private readonly List<Collider2D> _scratch = new(16);
    private Camera? _camera;

    /// <summary>Layers whose colliders can be hit, within the camera's culling mask.</summary>
    public int eventMask = -1;

    public override Camera? eventCamera
    {
        get
        {
            if (_camera is null || !_camera.IsAlive)
            {
                _camera = GetComponent<Camera>();
            }
            return _camera;
        }
    }

    internal override bool SortsAfterGraphics => true;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var cam = eventCamera;
        if (cam is null || !cam.IsActiveAndEnabled)
        {
            return;
        }
        var ray = cam.ScreenPointToRay(eventData.position);
        var camPosition = cam.Transform.Position;
        var forward = ray.direction;
        Physics2D.OverlapPointAll(new Vector2(ray.origin.X, ray.origin.Y), _scratch, cam.cullingMask & eventMask);
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            float z = c.Transform.Position.Z;
            // the pointer's ray meets the collider's plane (z of its object) here
            var world = ray.IntersectPlane(new Vector3(0f, 0f, z), Vector3.UnitZ, out float along) ? ray.GetPoint(along) : new Vector3(ray.origin.X, ray.origin.Y, z);
            var renderer = c.GetComponent<Renderer>();
            resultAppendList.Add(new RaycastResult
            {
                gameObject = c.SceneObject,
                module = this,
                distance = Vector3.Dot(world - camPosition, forward),
                index = resultAppendList.Count,
                sortingLayer = renderer is null ? 0 : SortingLayer.GetLayerValueFromID(renderer.sortingLayerID),
                sortingOrder = renderer?.sortingOrder ?? 0,
                worldPosition = world,
                worldNormal = -Vector3.UnitZ,
                screenPosition = eventData.position,
            });
        }
        _scratch.Clear();
    }
}
