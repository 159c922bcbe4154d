using System.Numerics;
using Engine.Scene;

namespace Engine.EventSystems;

/// <summary>One hit under a pointer: the object, the raycaster that found it and what orders it against other hits.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject;

    public BaseRaycaster? module;

    /// <summary>Distance from the camera (0 for screen overlays); nearer hits come first among equals.</summary>
    public float distance;

    /// <summary>Order in which the raycasters reported the hit.</summary>
    public float index;

    /// <summary>Draw position of a UI graphic within its canvas (higher is in front).</summary>
    public int depth;

    public int sortingLayer;

    public int sortingOrder;

    public Vector3 worldPosition;

    public Vector3 worldNormal;

    public Vector2 screenPosition;

    public int displayIndex;

    public readonly bool isValid => module is not null && SceneObject.IsLive(gameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => $"{gameObject?.Name ?? "none"} (depth {depth}, order {sortingOrder}, distance {distance})";
}
