namespace Plinthar.Hub.Passport;

/// <summary>The outcome of an outside login, logout or re-authorisation: a number (0 is success), the SDK's own code and a text.</summary>
public readonly record struct PassportError(int ErrorNumber, int ErrorCode, string? ErrorMessage)
{
    public const int Success = 0;
    public const int HasInProgress = 1;
    public const int UserCanceled = 3;
    public const int Unknown = 5;
    public const int NotSupported = 7;

    public static PassportError Ok => new(Success, 0, null);

    public bool IsSuccess => ErrorNumber == Success;
}
