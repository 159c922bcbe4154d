namespace Plinthar.Service.Base;

/// <summary>The error of a sign-in adapter's result: a <see cref="ServiceError"/> code, the SDK's own number and a message.</summary>
public class ServiceErrorInfo
{
    public int ErrorNumber;
    public int ErrorCode;
    public string? ErrorMessage;

    public ServiceErrorInfo()
    {
    }

    public ServiceErrorInfo(int errorNumber, int errorCode, string? errorMessage)
    {
        ErrorNumber = errorNumber;
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ServiceErrorInfo err({0}), channelErrno({1}), ErrorMessage({2})]", ErrorNumber, ErrorCode, ErrorMessage);
}
