namespace Sdk.Rovo;

/// <summary>Stand-in of the ad mediation SDK behind the RovoSDK adapter: so far the consent it requests ads under.</summary>
public sealed class RovoSdk : SdkStandIn
{
    public RovoSdk()
        : base("RovoSDK")
    {
    }

    public static RovoSdk Instance => SdkHost.Current.Get<RovoSdk>();

    /// <summary>The last consent call: null before any, true granted, false revoked.</summary>
    public bool? Consent { get; private set; }

    public void GrantConsent()
    {
        Call("grantConsent").Record();
        Consent = true;
    }

    public void RevokeConsent()
    {
        Call("revokeConsent").Record();
        Consent = false;
    }
}
