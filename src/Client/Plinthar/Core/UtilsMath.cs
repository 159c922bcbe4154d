namespace Plinthar.Core;

/// <summary>Float comparison of the service framework.</summary>
public static class UtilsMath
{
    /// <summary>True when the difference is below the smallest positive float, that is only when it is zero.</summary>
    public static bool EqualFloat(float a, float b) => Math.Abs(a - b) < float.Epsilon;
}
