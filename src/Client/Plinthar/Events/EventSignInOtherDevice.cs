namespace Plinthar.Events;

/// <summary>The account signed in on another device; tokens are cleared and the profile is saved.</summary>
public readonly struct EventSignInOtherDevice : IEvent
{
}
