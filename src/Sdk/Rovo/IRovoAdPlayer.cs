namespace Sdk.Rovo;

/// <summary>
/// Shows a test ad to the person at the computer: <c>rewarded</c> is called when a rewarded ad has been watched long
/// enough, then <c>closed</c> once when the person closes it.
/// </summary>
public interface IRovoAdPlayer
{
    void Show(RovoAdKind kind, string placement, Action rewarded, Action closed);
}
