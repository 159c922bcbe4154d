using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns a mouse into touches for code that reads only touches (the world camera's drag and pinch): the left button
/// held is finger <see cref="MouseFinger"/> at the pointer; Ctrl with the left button is a two-finger pinch about
/// the press point that spreads as the pointer moves up and closes as it moves down; the wheel over the world (not
/// over UI, where it scrolls) is a two-finger pinch about the pointer, each notch up spreading the fingers by
/// <see cref="WheelStep"/>, lifted after <see cref="WheelReleaseFrames"/> frames without a notch. The mouse itself
/// stays fed as the mouse. The host calls <see cref="Poll"/> after every input poll (any number between frames, so
/// quick clicks keep their press and release) and <see cref="BeforeFrame"/> once before each frame.
/// </summary>
public sealed class MouseTouchEmulator
{
    public const int MouseFinger = 0;
    public const int PinchFingerA = 1;
    public const int PinchFingerB = 2;

    /// <summary>Half the distance between the pinch's fingers when a pinch begins, in pixels.</summary>
    public float PinchRadius { get; set; } = 100f;

    /// <summary>Factor of the fingers' distance per wheel notch.</summary>
    public float WheelStep { get; set; } = 1.1f;

    /// <summary>Pixels of upward pointer travel that spread a Ctrl pinch by a factor of e.</summary>
    public float CtrlDragScale { get; set; } = 200f;

    public int WheelReleaseFrames { get; set; } = 8;

    private bool _left;
    private bool _ctrlPinch;
    private bool _wheelPinch;
    private Vector2 _anchor;
    private Vector2 _position;
    private float _spread;
    private float _pendingWheel;
    private int _idleFrames;

    /// <summary>Whether a pinch (by Ctrl or by the wheel) is down now.</summary>
    public bool Pinching => _ctrlPinch || _wheelPinch;

    /// <summary>Feeds the mouse's state after an input poll: position (y up), left button, Ctrl, wheel notches since the last poll.</summary>
    public void Poll(PointerInput input, Vector2 position, bool leftDown, bool ctrl, float wheel)
    {
        _position = position;
        input.Feed(position, leftDown);
        _pendingWheel += wheel;
        if (leftDown && !_left)
        {
            EndWheelPinch(input);
            if (ctrl)
            {
                _ctrlPinch = true;
                _anchor = position;
                _spread = PinchRadius;
                FeedPinch(input, true);
            }
            else
            {
                input.FeedTouch(MouseFinger, position, true);
            }
        }
        else if (leftDown)
        {
            if (_ctrlPinch)
            {
                _spread = PinchRadius * MathF.Exp((position.Y - _anchor.Y) / CtrlDragScale);
                FeedPinch(input, true);
            }
            else
            {
                input.FeedTouch(MouseFinger, position, true);
            }
        }
        else if (_left)
        {
            if (_ctrlPinch)
            {
                FeedPinch(input, false);
                _ctrlPinch = false;
            }
            else
            {
                input.FeedTouch(MouseFinger, position, false);
            }
        }
        _left = leftDown;
    }

    /// <summary>Once before each frame: turns the wheel into a pinch over the world, or into scrolling over UI.</summary>
    public void BeforeFrame(PointerInput input, bool pointerOverUI)
    {
        float wheel = _pendingWheel;
        _pendingWheel = 0f;
        if (_left)
        {
            // a held button owns the pointer; the wheel scrolls as a wheel
            input.FeedWheel(wheel);
            return;
        }
        if (!_wheelPinch)
        {
            if (wheel == 0f)
            {
                return;
            }
            if (pointerOverUI)
            {
                input.FeedWheel(wheel);
                return;
            }
            // the frame in which fingers come down only anchors them: the notches spread them from the next frame
            _wheelPinch = true;
            _anchor = _position;
            _spread = PinchRadius;
            _idleFrames = 0;
            _pendingWheel = wheel;
            FeedPinch(input, true);
            return;
        }
        if (wheel != 0f)
        {
            _spread *= MathF.Pow(WheelStep, wheel);
            _idleFrames = 0;
            FeedPinch(input, true);
            return;
        }
        if (++_idleFrames >= WheelReleaseFrames)
        {
            EndWheelPinch(input);
        }
    }

    private void EndWheelPinch(PointerInput input)
    {
        if (_wheelPinch)
        {
            FeedPinch(input, false);
            _wheelPinch = false;
        }
    }

    private void FeedPinch(PointerInput input, bool down)
    {
        var d = new Vector2(_spread, 0f);
        input.FeedTouch(PinchFingerA, _anchor - d, down);
        input.FeedTouch(PinchFingerB, _anchor + d, down);
    }
}
