namespace Framework.UI;

/// <summary>What lies behind a window: nothing, a mask, or a mask that closes the window when tapped.</summary>
public enum eWinBGType
{
    None = 0,
    Mask = 1,
    MaskAutoClose = 2,
}
