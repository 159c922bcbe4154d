namespace Sdk.Ump;

/// <summary>An error of the consent platform: its code and message.</summary>
public sealed class FormError
{
    public FormError(int errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public int ErrorCode { get; }

    public string Message { get; }

    public override string ToString() => Message + " (" + ErrorCode + ")";
}
