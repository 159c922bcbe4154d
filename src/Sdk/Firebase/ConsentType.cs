namespace Sdk.Firebase;

/// <summary>The kinds of consent analytics asks for.</summary>
public enum ConsentType
{
    AdStorage = 0,
    AnalyticsStorage = 1,
    AdUserData = 2,
    AdPersonalization = 3,
}
