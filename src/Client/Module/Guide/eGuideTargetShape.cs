namespace Module.Guide;

/// <summary>The shape of a guide hole; None marks a free slot.</summary>
public enum eGuideTargetShape
{
    None = 0,
    Circle = 1,
    Box = 2,
}
