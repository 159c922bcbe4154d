namespace Sdk.Firebase;

/// <summary>Whether one kind of consent is granted.</summary>
public enum ConsentStatus
{
    Denied = 0,
    Granted = 1,
}
