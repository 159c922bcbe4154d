using System.Numerics;
using Engine.EventSystems;
using Engine.Physics;
using Engine.Scene;
using Framework.Utilities;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Seconds after touch-down before a touch becomes a press; a release before it is a click.</summary>
    public const float PRESS_TIME = 0.3f;

    /// <summary>Seconds between the checks that cancel a touch.</summary>
    public const float CHECK_INTERVAL = 0.1f;

    /// <summary>Camera travel since touch-down that cancels a touch.</summary>
    public const float CANCEL_DISTANCE = 0.3f;

    /// <summary>(node, parent) of a tap on a world object.</summary>
    public Action<SceneObject?, SceneObject?>? onClickDelegate;

    public Action<SceneObject?, SceneObject?>? onBeginPressDelegate;

    /// <summary>(node, parent, seconds held past the press time) each frame of a press; false ends the press.</summary>
    public Func<SceneObject?, SceneObject?, float, bool>? onPressDelegate;

    public Action<SceneObject?, SceneObject?>? onEndPressDelegate;

    /// <summary>The object the current touch began on, or none.</summary>
    public Collider2D? lastCollider;

    /// <summary>The object being pressed, or none.</summary>
    public Collider2D? lastPressCollider;

    public float lastDownTime;
    public float lastCheckTime;

    /// <summary>The camera's world position at touch-down.</summary>
    public Vector3 lastPos;

    /// <summary>The world's child "Widgets/Root": parent of widgets that name no parent of their own.</summary>
    public Transform? widgetRoot;

    /// <summary>The collider under the pointer, by a ray from the world camera; none when nothing is hit.</summary>
    public Collider2D? Raycast()
    {
        if (!IsCameraLive())
        {
            return null;
        }
        var pointer = SceneObject.Runtime.Pointer;
        var screen = pointer.TouchCount > 0 ? pointer.GetTouch(0).position : pointer.Position;
        var ray = camera!.ScreenPointToRay(screen);
        var hit = Physics2D.Raycast(new Vector2(ray.origin.X, ray.origin.Y), new Vector2(ray.direction.X, ray.direction.Y));
        return hit.collider;
    }

    /// <summary>Whether the pointer may touch the world: an event system exists, one finger (or the mouse), not over UI.</summary>
    public bool IsValidEvent()
    {
        var system = EventSystem.current;
        if (system is null)
        {
            return false;
        }
        var pointer = SceneObject.Runtime.Pointer;
        if (pointer.TouchCount == 1)
        {
            return !system.IsPointerOverGameObject(pointer.GetTouch(0).fingerId);
        }
        if (pointer.TouchCount > 1)
        {
            return false;
        }
        return !system.IsPointerOverGameObject(-1);
    }

    /// <summary>The touched object's ancestor directly below the tile root or the widget root, or none.</summary>
    public SceneObject? GetNode(Collider2D? collider)
    {
        if (collider is null || !collider.IsAlive)
        {
            return null;
        }
        var node = collider.Transform;
        while (node.Parent is { } parent)
        {
            if (ReferenceEquals(parent, tileRoot) || ReferenceEquals(parent, widgetRoot))
            {
                return node.SceneObject;
            }
            node = parent;
        }
        return null;
    }

    /// <summary>The touch of this frame: touch-down, cancellation, release as a click, press after 0.3 s, end of a press.</summary>
    private void UpdateEvent()
    {
        var pointer = SceneObject.Runtime.Pointer;
        float now = (float)SceneObject.Runtime.Time.Time;
        if (pointer.PressedThisFrame)
        {
            if (IsValidEvent())
            {
                lastCollider = Raycast();
                lastDownTime = now;
                lastCheckTime = now;
                lastPos = camera!.Transform.Position;
            }
            else
            {
                lastCollider = null;
            }
        }
        if (Live(lastCollider) && now - lastCheckTime > CHECK_INTERVAL)
        {
            lastCheckTime = now;
            if (Vector3.Distance(camera!.Transform.Position, lastPos) >= CANCEL_DISTANCE || !ReferenceEquals(Raycast(), lastCollider))
            {
                lastCollider = null;
            }
        }
        if (pointer.ReleasedThisFrame && Live(lastCollider))
        {
            if (now - lastDownTime < PRESS_TIME && GetNode(lastCollider) is { } node)
            {
                Call(onClickDelegate, node, ParentOf(lastCollider));
            }
            lastCollider = null;
        }
        if (Live(lastCollider))
        {
            float held = now - lastDownTime - PRESS_TIME;
            if (held > 0f)
            {
                var node = GetNode(Live(lastPressCollider) ? lastPressCollider : lastCollider);
                if (node is not null)
                {
                    if (!Live(lastPressCollider))
                    {
                        lastPressCollider = lastCollider;
                        Call(onBeginPressDelegate, node, ParentOf(lastPressCollider));
                        held = 0f;
                    }
                    if (!Press(node, ParentOf(lastPressCollider), held))
                    {
                        lastCollider = null;
                    }
                }
            }
        }
        if (!Live(lastCollider) && Live(lastPressCollider))
        {
            Call(onEndPressDelegate, GetNode(lastPressCollider), ParentOf(lastPressCollider));
            lastPressCollider = null;
        }
        if (!Live(lastPressCollider))
        {
            lastPressCollider = null;
        }
    }

    private static bool Live(Collider2D? collider) => collider is not null && collider.IsAlive;

    private static SceneObject? ParentOf(Collider2D? collider) => Live(collider) ? collider!.Transform.Parent?.SceneObject : null;

    /// <summary>Calls a script's touch callback when it set one; a failing script is reported and the world goes on.</summary>
    private static void Call(Action<SceneObject?, SceneObject?>? callback, SceneObject? node, SceneObject? parent)
    {
        if (callback is null)
        {
            return;
        }
        try
        {
            callback(node, parent);
        }
        catch (Exception ex)
        {
            LogHelper.E("[TileWorld] a touch callback failed: " + ex.Message);
        }
    }

    private bool Press(SceneObject node, SceneObject? parent, float held)
    {
        if (onPressDelegate is null)
        {
            return true;
        }
        try
        {
            return onPressDelegate(node, parent, held);
        }
        catch (Exception ex)
        {
            LogHelper.E("[TileWorld] a press callback failed: " + ex.Message);
            return false;
        }
    }
}
