namespace Framework.UI;

/// <summary>How a window opens.</summary>
public enum eWinAnimType
{
    None = 0,
    PopUp = 1,
}
