namespace EndToEnd.SignIn;

/// <summary>One clock for the backend and the client's token expiry, moved by hand so expiry needs no waiting.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2031, 3, 4, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public ulong NowMs => (ulong)_now.ToUnixTimeMilliseconds();

    public void Advance(TimeSpan by) => _now += by;
}
