using System.Numerics;
using Engine.Scene;
using LuaHost;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>The camera's local position.</summary>
    public Vector3 GetCameraPos() => IsCameraLive() ? camera!.Transform.LocalPosition : Vector3.Zero;

    /// <summary>The camera's orthographic size.</summary>
    public float GetCameraSize() => IsCameraLive() ? camera!.orthographicSize : 0f;

    /// <summary>Switches the player's panning and zooming on or off.</summary>
    public void SetCameraControllerEnabled(bool enable)
    {
        if (cameraController is not null && cameraController.IsAlive)
        {
            cameraController.enable = enable;
        }
    }

    /// <summary>Sets the camera at once: any size (no zoom limits), the position kept inside the border for it.</summary>
    public void SetCamera(Vector3 pos, float size)
    {
        if (!IsCameraLive())
        {
            return;
        }
        camera!.orthographicSize = size;
        var p = FixCameraPos(pos);
        p.Z = camera.Transform.LocalPosition.Z;
        camera.Transform.LocalPosition = p;
        TryShow(p);
    }

    /// <summary>Moves the camera over time to a target kept inside the border for the size at the start.</summary>
    public object? MoveCamera(float duration, Vector3 to, Action? callback, float delay)
    {
        if (!IsCameraLive())
        {
            return null;
        }
        var move = new TimedMove(this, TimedMove.Kind.Position, duration, callback);
        move.posFrom = camera!.Transform.LocalPosition;
        move.posTo = FixCameraPos(to);
        move.posTo.Z = move.posFrom.Z;
        return move.Start(delay);
    }

    /// <summary>Zooms the camera over time to a size within the world's zoom limits.</summary>
    public object? ScaleCamera(float duration, float to, Action? callback, float delay)
    {
        if (!IsCameraLive())
        {
            return null;
        }
        var move = new TimedMove(this, TimedMove.Kind.Size, duration, callback);
        move.sizeFrom = camera!.orthographicSize;
        move.sizeTo = Math.Clamp(to, minCameraSize, maxCameraSize);
        return move.Start(delay);
    }

    /// <summary>Moves and zooms together with an ease-out, keeping each frame's position inside the border for that frame's size.</summary>
    public object? MoveAndScaleCamera(float duration, Vector3 posTo, float scaleTo, Action? callback, float delay)
    {
        if (!IsCameraLive())
        {
            return null;
        }
        var move = new TimedMove(this, TimedMove.Kind.Both, duration, callback);
        move.posFrom = camera!.Transform.LocalPosition;
        move.posTo = posTo;
        move.sizeFrom = camera.orthographicSize;
        move.sizeTo = Math.Clamp(scaleTo, minCameraSize, maxCameraSize);
        return move.Start(delay);
    }

    /// <summary>Moves a node's local position over time; a node destroyed meanwhile ends its move only.</summary>
    public object? Move(Transform? node, float duration, Vector3 to, Action? callback)
    {
        if (node is null || !node.IsAlive)
        {
            return null;
        }
        var move = new TimedMove(this, TimedMove.Kind.Node, duration, callback) { node = node, posFrom = node.LocalPosition, posTo = to };
        return move.Start(0f);
    }

    /// <summary>The UI position over a world position: its screen point through the world camera, back through the UI camera.</summary>
    public Vector3 WorldPosToUIPos(Vector3 pos)
    {
        if (!IsCameraLive() || uiCamera is null || !uiCamera.IsAlive)
        {
            return Vector3.Zero;
        }
        var screen = camera!.WorldToScreenPoint(pos);
        return uiCamera.ScreenToWorldPoint(screen.X, screen.Y, 0f);
    }

    /// <summary>How much larger a world unit is on the canvas than on the world camera: UI size x 0.768 / world size.</summary>
    public float WorldToUIScale()
    {
        if (!IsCameraLive() || uiCamera is null || !uiCamera.IsAlive || camera!.orthographicSize == 0f)
        {
            return 0f;
        }
        return uiCamera.orthographicSize * 0.768f / camera.orthographicSize;
    }

    /// <summary>The squared distance in x and y from a node to the camera position of the last streaming pass.</summary>
    public float GetSqrDistance(Transform? node)
    {
        if (node is null || !node.IsAlive)
        {
            return 0f;
        }
        var p = node.Position;
        float dx = p.X - lastCameraPos.X, dy = p.Y - lastCameraPos.Y;
        return dx * dx + dy * dy;
    }

    private bool IsCameraLive() => camera is not null && camera.IsAlive;

    private Vector3 FixCameraPos(Vector3 pos) => cameraController is not null && cameraController.IsAlive ? cameraController.FixPos(pos) : pos;

    /// <summary>One timed move on the world's timer, with its own start and end values.</summary>
    private sealed class TimedMove
    {
        public enum Kind
        {
            Position,
            Size,
            Both,
            Node,
        }

        private readonly TileWorld _world;
        private readonly Kind _kind;
        private readonly float _duration;
        private readonly Action? _callback;
        public Vector3 posFrom;
        public Vector3 posTo;
        public float sizeFrom;
        public float sizeTo;
        public Transform? node;
        private object? _handle;

        public TimedMove(TileWorld world, Kind kind, float duration, Action? callback)
        {
            _world = world;
            _kind = kind;
            _duration = duration;
            // a script's callback must not outlive its Lua environment, nor break the world's timer
            _callback = callback is null ? null : ScriptCallbacks.Bind(callback);
        }

        public object Start(float delay)
        {
            _handle = _world.timer.Do(_duration, Step, _callback, delay, false);
            return _handle;
        }

        private void Step(float elapsed, float duration)
        {
            float r = duration > 0f ? elapsed / duration : 1f;
            var camera = _world.camera;
            if (_kind == Kind.Node)
            {
                if (node is null || !node.IsAlive)
                {
                    // the node is gone: this move ends here, the timer's other events go on
                    _world.timer.Remove(_handle);
                    return;
                }
                node.LocalPosition = posFrom + (posTo - posFrom) * r;
                return;
            }
            if (camera is null || !camera.IsAlive)
            {
                return;
            }
            switch (_kind)
            {
                case Kind.Position:
                {
                    var p = posFrom + (posTo - posFrom) * r;
                    camera.Transform.LocalPosition = p;
                    _world.TryShow(p);
                    break;
                }
                case Kind.Size:
                    camera.orthographicSize = sizeFrom + (sizeTo - sizeFrom) * Math.Clamp(r, 0f, 1f);
                    break;
                default:
                {
                    float q = MathF.Sin(Math.Clamp(r, 0f, 1f) * MathF.PI / 2f);
                    camera.orthographicSize = sizeFrom + (sizeTo - sizeFrom) * Math.Clamp(q, 0f, 1f);
                    var p = _world.FixCameraPos(posFrom + (posTo - posFrom) * q);
                    p.Z = posFrom.Z;
                    camera.Transform.LocalPosition = p;
                    _world.TryShow(p);
                    break;
                }
            }
        }
    }
}
