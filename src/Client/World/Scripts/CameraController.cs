using System.Numerics;
using Engine.EventSystems;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Framework.Utilities;

namespace World.Scripts;

/// <summary>
/// Lets the player move the tile world's orthographic camera with touches: one finger drags the world, two fingers
/// pinch to zoom while their midpoint drags, a released drag coasts on, a zoom pushed past a soft limit springs back
/// over <see cref="roomElasticTime"/> seconds, and the view stays inside <see cref="border"/> every frame. "Room" is
/// the zoom level: the camera's orthographic size. It reads touches only (the desktop turns the mouse into touches).
/// </summary>
public class CameraController : Component
{
    public const float inertia = 0.865f;
    public const float roomElasticTime = 0.8f;

    /// <summary>The camera that is moved and zoomed; set in the root template.</summary>
    public Camera? _camera;

    /// <summary>World-space area the view must stay inside (x, y, width, height).</summary>
    public Rect border;

    public float roomMin;
    public float roomMax;
    public float roomMinElastic;
    public float roomMaxElastic;

    /// <summary>Zoom ratio of the current frame (1 = none), consumed by the zoom step.</summary>
    public float roomScale = 1f;

    public float roomElasticFrom;
    public float roomElasticTo;

    /// <summary>Progress of the elastic return; exactly 1 means none runs.</summary>
    public float roomElasticPercent = 1f;

    public int lastTouchCount;
    public Vector3 touchPosStart;
    public Vector3 touchPosDelta;
    public Vector3 touchPosDirection;
    public Touch touch0;
    public Touch touch1;
    public float magnitudePre;
    public float magnitudeCur;
    public bool touchStarted;
    public EventSystem? eventSystem;
    public bool isTouchUI;

    /// <summary>Width-to-height ratio of the view: the horizontal half-extent factor.</summary>
    public float screenScale = 1f;

    private bool _enabled;
    private bool _initialised;

    /// <summary>Writing false drops the frame's pan and zoom; the touch count from before is kept.</summary>
    public bool enable
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                touchStarted = false;
                isTouchUI = false;
                roomScale = 1f;
                touchPosDelta = Vector3.Zero;
            }
        }
    }

    /// <summary>Sets the default limits and border and enables the controller; nothing when it is already enabled.</summary>
    public void Init()
    {
        if (_enabled)
        {
            return;
        }
        _initialised = true;
        screenScale = ScreenResolution.ActiveScreenResolutionInfo?.GetScreenScale() ?? ScreenResolution.Fallback((int)ScreenResolution.Orientation).GetScreenScale();
        border = new Rect(-18f, -10f, 26f, 20f);
        roomMin = 2f;
        roomMinElastic = 2.4f;
        roomMax = 10f;
        roomMaxElastic = 9f;
        roomElasticPercent = 1f;
        _enabled = true;
        if (screenScale > 0f && 13f / screenScale < 10f)
        {
            roomMax = 13f / screenScale;
            roomMaxElastic = roomMax * 0.9f;
        }
    }

    public void SetRoomMin(float min)
    {
        roomMin = min;
        roomMinElastic = min * 1.2f;
    }

    public void SetRoomMax(float max)
    {
        roomMax = max;
        roomMaxElastic = max * 0.9f;
    }

    /// <summary>Sets the border and lowers the zoom-out limit to the largest size at which the whole view fits it.</summary>
    public void SetBorder(float x, float y, float w, float h)
    {
        border = new Rect(x, y, w, h);
        float fit = MathF.Min(w * 0.5f / screenScale, h * 0.5f);
        if (roomMax > fit)
        {
            roomMax = fit;
            roomMaxElastic = fit * 0.9f;
        }
    }

    /// <summary>Sets the border from a corner and a size, without capping the zoom.</summary>
    public void SetBorder(Vector2 a, Vector2 b) => border = new Rect(a.X, a.Y, b.X, b.Y);

    public void onZoomElasticStop() => roomElasticPercent = 1f;

    /// <summary>The position moved just enough that the view centred on it lies inside the border; z unchanged.</summary>
    public Vector3 FixPos(Vector3 pos)
    {
        float s = Size();
        float halfWidth = s * screenScale;
        float left = pos.X - halfWidth;
        if (left < border.x)
        {
            pos.X += border.x - left;
        }
        else if (left + 2f * halfWidth > border.x + border.width)
        {
            pos.X -= left + 2f * halfWidth - (border.x + border.width);
        }
        float bottom = pos.Y - s;
        if (bottom < border.y)
        {
            pos.Y += border.y - bottom;
        }
        else if (bottom + 2f * s > border.y + border.height)
        {
            pos.Y -= bottom + 2f * s - (border.y + border.height);
        }
        return pos;
    }

    protected override void Awake()
    {
        isTouchUI = false;
        eventSystem = EventSystem.current;
    }

    /// <summary>
    /// Initialises a controller nobody initialised yet. One that the world set up and a script switched off in the same
    /// frame stays as they left it, rather than getting the default border and limits back and being switched on.
    /// </summary>
    protected override void Start()
    {
        if (!_initialised)
        {
            Init();
        }
    }

    protected override void Update()
    {
        if (!_enabled || _camera is null || !_camera.IsAlive)
        {
            return;
        }
        UpdateTouches();
        if (isTouchUI)
        {
            return;
        }
        UpdateZoom(SceneObject.Runtime.Time.DeltaTime);
        UpdatePan();
        _camera.Transform.LocalPosition = FixPos(_camera.Transform.LocalPosition);
    }

    private void UpdateTouches()
    {
        var input = SceneObject.Runtime.Pointer;
        int n = input.TouchCount;
        if (n != lastTouchCount)
        {
            if (lastTouchCount == 0)
            {
                roomElasticPercent = 1f;
            }
            else if (n == 0)
            {
                StartElastic();
            }
            lastTouchCount = n;
            if (n == 0)
            {
                touchPosDelta = touchPosDirection;
                if (isTouchUI)
                {
                    isTouchUI = false;
                    touchStarted = false;
                    touchPosDelta = Vector3.Zero;
                }
                return;
            }
            var first = input.GetTouch(0);
            var screen = n == 1 ? first.position : (first.position + input.GetTouch(1).position) * 0.5f;
            touchPosStart = ToWorld(screen);
            isTouchUI = IsOverUI(first.fingerId);
            touchStarted = true;
            return;
        }
        if (isTouchUI && !touchStarted)
        {
            return;
        }
        if (n == 0)
        {
            touchPosDelta *= inertia;
            return;
        }
        if (n == 1)
        {
            var d = touchPosStart - ToWorld(input.GetTouch(0).position);
            touchPosDelta = d;
            touchPosDirection = (touchPosDirection + d) * 0.5f;
            return;
        }
        touch0 = input.GetTouch(0);
        touch1 = input.GetTouch(1);
        var mid = touchPosStart - ToWorld((touch0.position + touch1.position) * 0.5f);
        touchPosDelta = mid;
        touchPosDirection = (touchPosDirection + mid) * 0.5f;
        magnitudePre = Vector2.Distance(touch0.position - touch0.deltaPosition, touch1.position - touch1.deltaPosition);
        magnitudeCur = Vector2.Distance(touch0.position, touch1.position);
        roomScale = magnitudePre > 0f && magnitudeCur > 0f ? magnitudeCur / magnitudePre : 1f;
    }

    private void StartElastic()
    {
        if (roomElasticPercent != 1f)
        {
            return;
        }
        float s = Size();
        // a size outside the hard limits (a scripted zoom, a later border) would start below 0 or above 1: keep it in range
        if (s < roomMinElastic)
        {
            roomElasticFrom = roomMin;
            roomElasticTo = roomMinElastic;
            roomElasticPercent = Progress((s - roomMin) / (roomMinElastic - roomMin));
        }
        else if (s > roomMaxElastic)
        {
            roomElasticFrom = roomMax;
            roomElasticTo = roomMaxElastic;
            roomElasticPercent = Progress((roomMax - s) / (roomMax - roomMaxElastic));
        }
    }

    private static float Progress(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;

    private void UpdateZoom(float dt)
    {
        if (roomElasticPercent == 1f)
        {
            if (roomScale <= 0f || roomScale == 1f)
            {
                return;
            }
            float s = Size();
            float r = roomScale;
            float next = s / r;
            if (next < roomMinElastic || next > roomMaxElastic)
            {
                r += (1f - r) * 0.5f;
            }
            next = MathF.Max(MathF.Min(s / r, roomMax), roomMin);
            SetSize(next);
            roomScale = 1f;
            return;
        }
        float p = roomElasticPercent + dt / roomElasticTime;
        roomElasticPercent = p;
        float q = MathF.Min((p - 1f) * (p - 1f), 1f);
        SetSize(roomElasticFrom + (roomElasticTo - roomElasticFrom) * MathF.Sqrt(1f - q));
        if (p >= 1f)
        {
            roomElasticPercent = 1f;
        }
    }

    private void UpdatePan()
    {
        if (touchPosDelta.LengthSquared() < 1e-10f)
        {
            return;
        }
        if (touchPosDelta.Length() < 0.01f)
        {
            touchPosDelta = Vector3.Zero;
            return;
        }
        _camera!.Transform.LocalPosition += touchPosDelta;
    }

    private bool IsOverUI(int fingerId)
    {
        var system = eventSystem ?? EventSystem.current;
        if (system is null)
        {
            return false;
        }
        // the mouse's own finger is the left button's pointer in the event system
        int pointerId = fingerId == MouseTouchEmulator.MouseFinger ? -1 : fingerId;
        return system.IsPointerOverGameObject(pointerId) || system.IsPointerOverGameObject(fingerId);
    }

    private Vector3 ToWorld(Vector2 screen)
    {
        var p = _camera!.ScreenToWorldPoint(screen.X, screen.Y, 0f);
        return new Vector3(p.X, p.Y, 0f);
    }

    private float Size() => _camera is not null ? _camera.orthographicSize : 5f;

    private void SetSize(float size)
    {
        if (_camera is not null)
        {
            _camera.orthographicSize = size;
        }
    }
}
