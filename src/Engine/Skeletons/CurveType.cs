namespace Engine.Skeletons;

/// <summary>How values go from one key to the next.</summary>
public enum CurveType : byte
{
    Linear,
    Stepped,
    Bezier,
}
