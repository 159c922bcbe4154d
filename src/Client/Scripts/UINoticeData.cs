namespace Scripts;

/// <summary>What a notice shows and does: title, text, the OK and Cancel buttons with their captions and callbacks, the close button and the frame size.</summary>
public class UINoticeData
{
    /// <summary>Shown as the title; when empty the template's own title stays.</summary>
    public string title = "";

    public string desc = "";

    public bool cancelEnable;

    public bool closeEnable = true;

    public Action? okCb;

    /// <summary>The OK caption; "Ok" when empty.</summary>
    public string? okText;

    /// <summary>Whether OK also closes the notice.</summary>
    public bool okClose = true;

    public Action? cancelCb;

    /// <summary>The Cancel caption; "Cancel" when empty.</summary>
    public string? cancelText;

    /// <summary>Frame width asked for; shown clamped to 600..1200 and written back so.</summary>
    public float w = 660f;

    /// <summary>Frame height asked for; shown clamped to 450..700 and written back so.</summary>
    public float h = 400f;
}
