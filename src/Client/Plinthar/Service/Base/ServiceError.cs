/*
 * Numbers the outcomes of sign-in calls as plain ints, kept in ErrorNumber apart from the SDK's
 * own number in ErrorCode.
 */
namespace Plinthar.Service.Base;

/// <summary>The codes of <see cref="ServiceErrorInfo.ErrorNumber"/>.</summary>
public static class ServiceError
{
    /// <summary>
    /// Also what a ServiceErrorInfo built without arguments reports, since its int fields start at
    /// 0.
    /// </summary>
    public const int Success = 0;
    public const int HasInProgress = 1;
    public const int NetworkError = 2;
    public const int UserCanceled = 3;
    public const int ParameterError = 4;
    public const int Unknown = 5;
    public const int PluginMalformed = 6;
    public const int NotSupported = 7;
    public const int ChannelError = 8;
    public const int NotInitialize = 9;
    public const int NotLogin = 10;
    public const int TokenExpired = 11;
    public const int TargetNotFound = 12;
    public const int Delayed = 13;
    public const int NotReady = 14;
    public const int AppleCredentialsRevoked = 15;
}
