using System.Numerics;
using Engine.Scene;

namespace Q4.Scripts.Common;

/// <summary>Copies another object's world position, rotation and scale each physics step, as its sync flags say.</summary>
public class ExtraDummy : Component
{
    public bool pause;
    public bool syncPosition;
    public bool syncEulerAngles;
    public bool syncScale;

    public Transform? _dummy;

    /// <summary>Follows <paramref name="dummy"/> and takes its position and rotation at once (its scale too with <see cref="syncScale"/>).</summary>
    public void SetDummy(Transform? dummy)
    {
        _dummy = dummy;
        if (dummy is null || !dummy.IsAlive)
        {
            return;
        }
        Transform.Position = dummy.Position;
        SetWorldRotation(dummy.Rotation);
        if (syncScale)
        {
            Transform.LocalScale = dummy.LocalScale;
        }
    }

    /// <summary>Stops following and clears the sync flags (<see cref="pause"/> stays).</summary>
    public void Clear()
    {
        _dummy = null;
        syncPosition = false;
        syncEulerAngles = false;
        syncScale = false;
    }

    protected override void FixedUpdate()
    {
        var dummy = _dummy;
        if (pause || dummy is null)
        {
            return;
        }
        if (!dummy.IsAlive)
        {
            _dummy = null;
            return;
        }
        if (syncPosition)
        {
            Transform.Position = dummy.Position;
        }
        if (syncEulerAngles)
        {
            SetWorldRotation(dummy.Rotation);
        }
        if (syncScale)
        {
            Transform.LocalScale = dummy.LocalScale;
        }
    }

    private void SetWorldRotation(Quaternion world)
    {
        var parent = Transform.Parent;
        Transform.LocalRotation = parent is null ? world : Quaternion.Inverse(parent.Rotation) * world;
    }
}
