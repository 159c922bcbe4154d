using Engine.Scene;
using World.Scripts.Controllers;

namespace World.Scripts.Edit;

/// <summary>The authoring form of a moving tile: route, speed, movement kind, idle time and idle animations.</summary>
public class MovingObject : Component
{
    public PathRoute? route;

    public string routePath = "";

    public float speed = 1f;

    public Mover.MoveType moveType = Mover.MoveType.PingPangLoop;

    public float idleTime;

    [CustomSpineAnimation]
    public string startIdle = "";

    [CustomSpineAnimation]
    public string endIdle = "";
}
