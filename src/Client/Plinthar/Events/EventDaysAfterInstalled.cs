namespace Plinthar.Events;

/// <summary>A day number since installation (0 on the first day) got its revenue record for the first time.</summary>
public readonly struct EventDaysAfterInstalled : IEvent
{
    public readonly int days;

    public EventDaysAfterInstalled(int days) => this.days = days;
}
