namespace Engine.Skeletons;

/// <summary>Which part of a bone's local pose a bone timeline keys.</summary>
public enum BoneProperty
{
    Rotate,
    TranslateX,
    TranslateY,
    ScaleX,
    ScaleY,
    ShearX,
    ShearY,
}
