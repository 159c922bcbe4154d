namespace Plinthar.Events;

/// <summary>The Facebook authorisation must be renewed.</summary>
public readonly struct EventReauthFacebookAccessTokenComfirm : IEvent
{
}
