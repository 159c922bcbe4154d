namespace Plinthar.Events;

/// <summary>Asks for the notice dialog; the data stays the sender's.</summary>
public readonly struct EventConfirmWindow : IEvent
{
    /// <summary>What the notice dialog shows and does.</summary>
    public class UIData
    {
        public string DescString = string.Empty;
        public Action? OKCallback;
        public string? OKButtonText;
        public bool HasCancelButton;
        public Action? CancelCallback;
        public string? CancelButtonText;
        public bool HasCloseButton = true;
        public bool HasOkButton = true;
    }

    public readonly UIData? UiData;

    public EventConfirmWindow(UIData? uiData) => UiData = uiData;
}
