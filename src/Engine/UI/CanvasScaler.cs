using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Gives its canvas a scale factor: fixed, or from a reference resolution matched by width, height or between.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>The resolution the UI is authored for.</summary>
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 keeps the reference width, 1 the reference height, values between blend logarithmically.</summary>
    public float matchWidthOrHeight;

    /// <summary>The factor for a screen of this size under the present settings.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }
        return ComputeScale(width, height, referenceResolution, matchWidthOrHeight);
    }

    public static float ComputeScale(int width, int height, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || width <= 0 || height <= 0)
        {
            return 1f;
        }
        // blending the logarithms keeps a 2x wider screen and a 2x taller one symmetric around the reference
        float logW = MathF.Log2(width / reference.X);
        float logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }
}
