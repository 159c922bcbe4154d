using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>A window's settings on its root object, for the scripts' window flow: kind, opening animation, background.</summary>
public class UIWindowConfig : Component
{
    public eWinType WinType = eWinType.PopStandalone;

    public eWinAnimType WinAnimType = eWinAnimType.PopUp;

    public eWinBGType BGType = eWinBGType.MaskAutoClose;

    public RectTransform? Root;
}
