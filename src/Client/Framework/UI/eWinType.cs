namespace Framework.UI;

/// <summary>The kind of a window, as the scripts' window flow reads it.</summary>
public enum eWinType
{
    Main = 0,
    Pop = 1,
    PopStandalone = 2,
}
