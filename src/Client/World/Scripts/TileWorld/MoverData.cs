namespace World.Scripts;

/// <summary>How a moving tile walks: its route, move type, speed and idle stretches at the route's ends.</summary>
public class MoverData
{
    public Route? route;

    /// <summary>A <see cref="Mover.MoveType"/> value.</summary>
    public int moveType;

    /// <summary>World units per second.</summary>
    public float speed;

    /// <summary>Animation played while idle at the start; unset (null) for kinds that carry no idle names.</summary>
    public string? startIdle;

    public string? endIdle;

    public float idleTime;
}
