namespace Engine.Skeletons;

/// <summary>
/// A posed bone: its local pose (which animations change) and its world transform, the 2×2 matrix (A, B, C, D)
/// and position (WorldX, WorldY) in the skeleton's space, computed by <see cref="Skeleton.UpdateWorldTransform"/>.
/// </summary>
public sealed class Bone
{
    public Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX;
    public float ScaleY;
    public float ShearX;
    public float ShearY;

    // the pose the world transform is computed from: the local pose, as constraints turned or stretched it this frame
    internal float AppliedRotation;
    internal float AppliedScaleX;
    internal float AppliedScaleY;

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float WorldRotationX => MathF.Atan2(C, A) * 180f / MathF.PI;

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    internal void ResetApplied()
    {
        AppliedRotation = Rotation;
        AppliedScaleX = ScaleX;
        AppliedScaleY = ScaleY;
    }

    internal void UpdateWorldTransform(Skeleton skeleton)
    {
        const float toRad = MathF.PI / 180f;
        float rx = (AppliedRotation + ShearX) * toRad;
        float ry = (AppliedRotation + 90f + ShearY) * toRad;
        float la = MathF.Cos(rx) * AppliedScaleX;
        float lb = MathF.Cos(ry) * AppliedScaleY;
        float lc = MathF.Sin(rx) * AppliedScaleX;
        float ld = MathF.Sin(ry) * AppliedScaleY;
        var p = Parent;
        if (p is null)
        {
            float sx = skeleton.ScaleX;
            float sy = skeleton.ScaleY;
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + skeleton.X;
            WorldY = Y * sy + skeleton.Y;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point of the bone's space in the skeleton's space.</summary>
    public (float X, float Y) LocalToWorld(float localX, float localY) => (A * localX + B * localY + WorldX, C * localX + D * localY + WorldY);

    public override string ToString() => Data.Name;
}
