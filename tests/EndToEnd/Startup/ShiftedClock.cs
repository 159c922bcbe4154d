namespace EndToEnd.Startup;

/// <summary>Real time plus an offset that a test moves on, for the backend's side of token lifetimes.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    private TimeSpan _offset;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _offset;

    public void Advance(TimeSpan by) => _offset += by;
}
