namespace Sdk.Rovo;

/// <summary>How a shown ad ends when no person watches it (headless runs and tests).</summary>
public enum RovoWatch
{
    /// <summary>Watched to the end, then closed: a rewarded ad grants its reward before it closes.</summary>
    ToTheEnd = 0,

    /// <summary>Closed before the end: no reward.</summary>
    ClosedEarly = 1,

    /// <summary>The ad could not be shown: it never opens and closes at once, without a reward.</summary>
    ShowFails = 2,
}
