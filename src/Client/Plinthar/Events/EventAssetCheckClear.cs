namespace Plinthar.Events;

/// <summary>The asset check was cleared.</summary>
public readonly struct EventAssetCheckClear : IEvent
{
}
