namespace Sdk.Rovo;

/// <summary>The two kinds of full-screen ad the mediation SDK shows for the game.</summary>
public enum RovoAdKind
{
    Interstitial = 0,
    Rewarded = 1,
}
