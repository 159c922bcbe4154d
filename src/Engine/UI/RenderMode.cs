namespace Engine.UI;

/// <summary>How a canvas is placed: over the screen, or over the screen as seen by a camera.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
}
