using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The pointers of a frame: the mouse (position in screen pixels, y up; three buttons; wheel) and any touches. The
/// host or a test feeds the next state before each frame; the frame then sees presses, releases and movement as
/// differences from the frame before. The primary press is the left button or the first touch.
/// Button changes are kept as edges, not only as the state at the frame: a press and a release that both arrive
/// before one frame (a touchpad tap, a fast click) make that frame see the press and the release, so the click is
/// not lost. A release followed by a new press before one frame shows the release now and the press a frame later.
/// </summary>
public sealed class PointerInput
{
    /// <summary>The most fingers tracked at once.</summary>
    public const int MaxTouches = 10;

    // per button, the states fed since the last frame that differ from the one before them
    private const int MaxEdges = 8;
    private readonly bool[,] _edges = new bool[3, MaxEdges];
    private readonly int[] _edgeCount = new int[3];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];
    private readonly FingerSlot[] _fingers = new FingerSlot[MaxTouches];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly long[] _orders = new long[MaxTouches];
    private Vector2 _nextPosition;
    private float _nextWheel;
    private long _beganCounter;

    public Vector2 Position { get; private set; }

    public Vector2 Delta { get; private set; }

    /// <summary>Whether the left button is held.</summary>
    public bool IsDown => _buttons[0];

    /// <summary>The left button or the first touch went down this frame.</summary>
    public bool PressedThisFrame => _pressed[0] || (TouchCount > 0 && _touches[0].phase == TouchPhase.Began);

    /// <summary>The left button or the first touch was let go this frame.</summary>
    public bool ReleasedThisFrame => _released[0] || (TouchCount > 0 && _touches[0].phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Wheel movement this frame; the desktop maps it to a pinch.</summary>
    public float Wheel { get; private set; }

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }
        return _touches[index];
    }

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public bool GetButton(int button) => (uint)button < 3u && _buttons[button];

    public bool GetButtonDown(int button) => (uint)button < 3u && _pressed[button];

    public bool GetButtonUp(int button) => (uint)button < 3u && _released[button];

    /// <summary>Sets where the mouse will be and whether its left button will be down at the next frame.</summary>
    public void Feed(Vector2 position, bool down, float wheel = 0f)
    {
        _nextPosition = position;
        SetNextButton(0, down);
        _nextWheel += wheel;
    }

    /// <summary>Moves the mouse for the next frame without a button change.</summary>
    public void FeedPosition(Vector2 position) => _nextPosition = position;

    /// <summary>Sets whether a mouse button (0 left, 1 right, 2 middle) will be down at the next frame.</summary>
    public void FeedButton(int button, bool down)
    {
        if ((uint)button >= 3u)
        {
            throw new ArgumentOutOfRangeException(nameof(button));
        }
        SetNextButton(button, down);
    }

    /// <summary>Adds wheel movement (notches, up positive) for the next frame.</summary>
    public void FeedWheel(float wheel) => _nextWheel += wheel;

    /// <summary>Sets a finger's state for the next frame; a finger stays where it was last fed until fed up.</summary>
    public void FeedTouch(int fingerId, Vector2 position, bool down)
    {
        int free = -1;
        for (int i = 0; i < _fingers.Length; i++)
        {
            ref var f = ref _fingers[i];
            if (f.Used && f.FingerId == fingerId)
            {
                f.NextDown = down;
                f.NextPosition = position;
                return;
            }
            if (!f.Used && free < 0)
            {
                free = i;
            }
        }
        if (!down || free < 0)
        {
            return;
        }
        _fingers[free] = new FingerSlot { Used = true, FingerId = fingerId, NextDown = true, NextPosition = position, Position = position };
    }

    internal void BeginFrame()
    {
        Delta = _nextPosition - Position;
        Position = _nextPosition;
        for (int b = 0; b < 3; b++)
        {
            TakeEdges(b);
        }
        Wheel = _nextWheel;
        _nextWheel = 0f;
        AdvanceTouches();
    }

    private void SetNextButton(int b, bool down)
    {
        int n = _edgeCount[b];
        bool last = n > 0 ? _edges[b, n - 1] : _buttons[b];
        if (last == down)
        {
            return;
        }
        if (n == MaxEdges)
        {
            // far more changes than frames: drop the newest press-release pair (edges alternate, so the state stays)
            _edgeCount[b] = n - 2;
        }
        _edges[b, _edgeCount[b]++] = down;
    }

    private void TakeEdges(int b)
    {
        _pressed[b] = false;
        _released[b] = false;
        int n = _edgeCount[b];
        if (n == 0)
        {
            return;
        }
        int used;
        if (_edges[b, 0])
        {
            _pressed[b] = true;
            _buttons[b] = true;
            used = 1;
            if (n > 1)
            {
                // pressed and let go before this frame: one click now
                _released[b] = true;
                _buttons[b] = false;
                used = 2;
            }
        }
        else
        {
            _released[b] = true;
            _buttons[b] = false;
            used = 1;
        }
        for (int i = used; i < n; i++)
        {
            _edges[b, i - used] = _edges[b, i];
        }
        _edgeCount[b] = n - used;
    }

    private void AdvanceTouches()
    {
        int count = 0;
        for (int i = 0; i < _fingers.Length; i++)
        {
            ref var f = ref _fingers[i];
            if (!f.Used)
            {
                continue;
            }
            if (f.Ended)
            {
                f = default;
                continue;
            }
            TouchPhase phase;
            var delta = f.NextPosition - f.Position;
            if (!f.Down)
            {
                phase = TouchPhase.Began;
                f.Down = true;
                f.Order = ++_beganCounter;
                delta = Vector2.Zero;
            }
            else if (!f.NextDown)
            {
                phase = TouchPhase.Ended;
                f.Ended = true;
            }
            else
            {
                phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            f.Position = f.NextPosition;
            _touches[count++] = new Touch(f.FingerId, f.Position, delta, phase);
            _orders[count - 1] = f.Order;
        }
        // touches are listed in the order they began, as fingers are counted on a device
        for (int i = 1; i < count; i++)
        {
            var t = _touches[i];
            long o = _orders[i];
            int j = i - 1;
            while (j >= 0 && _orders[j] > o)
            {
                _touches[j + 1] = _touches[j];
                _orders[j + 1] = _orders[j];
                j--;
            }
            _touches[j + 1] = t;
            _orders[j + 1] = o;
        }
        TouchCount = count;
    }

    private struct FingerSlot
    {
        public bool Used;
        public int FingerId;
        public bool Down;
        public bool Ended;
        public bool NextDown;
        public long Order;
        public Vector2 Position;
        public Vector2 NextPosition;
    }
}
