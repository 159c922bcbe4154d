namespace Framework.UI;

/// <summary>Paths and orders of the UI layer's built-in pieces.</summary>
public static class UIDefine
{
    public const string UI_Canvas_Path = "Common/UICanvas";

    public const string UI_WindowBackground_Path = "Common/UIWinBG";

    public const int UI_SortingOrder_Default = 100;

    /// <summary>The framework's own dialogs (notice, privacy, version), above the loading screen at 1000.</summary>
    public const int UI_SortingOrder_Notice = 5000;
}
