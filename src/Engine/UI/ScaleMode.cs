namespace Engine.UI;

/// <summary>How a canvas scaler picks the canvas's scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor, one canvas unit per pixel by default.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scale so that the reference resolution fits the screen by width, height or a blend of both.</summary>
    ScaleWithScreenSize = 1,
}
