namespace Engine.Animation;

/// <summary>What a clip curve keys on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    RotationZ,
    /// <summary>A value of a component on the target (<see cref="IAnimatedValues"/>).</summary>
    Component,
}
