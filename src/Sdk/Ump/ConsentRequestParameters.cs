namespace Sdk.Ump;

/// <summary>What the game tells the consent platform when it asks for the consent information.</summary>
public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
}
