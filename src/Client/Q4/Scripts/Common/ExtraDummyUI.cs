/*
 * Places its own rectangle, in its parent's coordinates, from a fixed point or a followed object.
 * Setting either places it at once, Start does so again, and autoUpdatePos repeats it every frame.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Q4.Scripts.Common;

/// <summary>Keeps a UI rectangle over a clinic scene point or object, plus an offset, through the cached mapping of its parent.</summary>
public class ExtraDummyUI : Component
{
    public bool autoUpdatePos;

    public RectTransform? _rt;
    public RectTransform? _rtParent;
    public Vector2 _offset;
    public bool _hasDummyPos;
    public Vector3 _dummyPos;
    public Transform? _dummy;

    protected override void Awake()
    {
        _rt = Transform as RectTransform;
        _rtParent = Transform.Parent as RectTransform;
    }

    protected override void Start() => UpdatePos();

    protected override void Update()
    {
        if (autoUpdatePos)
        {
            UpdatePos();
        }
    }

    public void UpdatePos()
    {
        if (_rt is null || _rtParent is null)
        {
            return;
        }
        // The fixed point wins: after SetDummyPos, a transform given to SetDummy is stored but has
        // no effect until Clear.
        if (_hasDummyPos)
        {
            // The point counts from the camera's position: with a cached origin of (100, 50) and
            // scale (20, 20), point (3, 2) and offset (0, 10) give (160, 100).
            _rt.anchoredPosition = ExtraHelper.WorldPosToRectTransformPosCached(_rtParent, _dummyPos) + _offset;
        }
        else if (_dummy is not null && _dummy.IsAlive)
        {
            _rt.anchoredPosition = ExtraHelper.WorldPosToRectTransformPosCached(_rtParent, _dummy.Position) + _offset;
        }
    }

    public void SetDummyPos(float x, float y, float z)
    {
        _dummyPos = new Vector3(x, y, z);
        _hasDummyPos = true;
        UpdatePos();
    }

    public void SetDummy(Transform? dummy)
    {
        _dummy = dummy;
        UpdatePos();
    }

    /// <summary>Stores the offset; it applies at the next update.</summary>
    public void SetOffset(float x, float y) => _offset = new Vector2(x, y);

    public void Clear()
    {
        // The rectangle stays where it last was; following each frame needs autoUpdatePos set
        // again.
        _hasDummyPos = false;
        _dummyPos = Vector3.Zero;
        _dummy = null;
        _offset = Vector2.Zero;
        autoUpdatePos = false;
    }
}
