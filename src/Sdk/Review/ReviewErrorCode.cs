namespace Sdk.Review;

/// <summary>How a review operation of the store ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    PlayStoreNotFound = 3,
}
