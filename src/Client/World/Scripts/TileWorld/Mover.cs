using System.Numerics;
using Engine.Scene;
using World.Scripts.Controllers;

namespace World.Scripts;

/// <summary>
/// Places a moving tile on its route for the world's time, so that its position is a function of time alone: one
/// that leaves the view and comes back is where it would have been had it walked all along. Idle stretches at the
/// route's ends are distances, so the walker stands still while its travelled distance grows by idle time x speed.
/// </summary>
public class Mover : MoverData
{
    /// <summary>Where an inactive mover's node waits.</summary>
    public static readonly Vector3 FARAWAY_POS = new(100000f, 100000f, 100000f);

    /// <summary>How a mover walks its route: three bits, ping-pong, loop and reverse.</summary>
    public enum MoveType
    {
        Once = 0,
        PingPangOnce = 1,
        Loop = 2,
        PingPangLoop = 3,
        ReverseOnce = 4,
        ReversePingPangOnce = 5,
        ReverseLoop = 6,
        ReversePingPangLoop = 7,
    }

    public const int PING_PANG_BIT = 1;
    public const int LOOP_BIT = 2;
    public const int REVERSE_BIT = 4;

    /// <summary>World time at which the walk began.</summary>
    public float startTime;

    /// <summary>The tile's scene node.</summary>
    public Transform? trans;

    /// <summary>The tile's skeleton controller, or none.</summary>
    public SpineController? spine;

    /// <summary>The same object when it is a character, else none.</summary>
    public RoleController? role;

    /// <summary>Distance of one full cycle.</summary>
    public float length;

    public float startIdleLength;

    public float endIdleLength;

    public bool reverse;

    /// <summary>Shown: inside the culling rectangle, and its start time has come.</summary>
    public bool active;

    /// <summary>Copies the walk settings and works out the cycle's length and idle stretches.</summary>
    public void SetData(MoverData data)
    {
        route = data.route;
        moveType = data.moveType;
        speed = data.speed;
        startIdle = data.startIdle;
        endIdle = data.endIdle;
        idleTime = data.idleTime;
        reverse = (moveType & REVERSE_BIT) != 0;
        // an unset name counts as not empty: only an empty name beside a set one drops that end's idle stretch
        startIdleLength = startIdle is { Length: 0 } && !(endIdle is { Length: 0 }) ? 0f : idleTime * speed;
        endIdleLength = endIdle is { Length: 0 } && !(startIdle is { Length: 0 }) ? 0f : idleTime * speed;
        float routeLength = route?.length ?? 0f;
        if ((moveType & PING_PANG_BIT) != 0)
        {
            startIdleLength *= 0.5f;
            endIdleLength *= 0.5f;
            length = 2f * (routeLength + startIdleLength + endIdleLength);
        }
        else
        {
            length = routeLength + startIdleLength + endIdleLength;
        }
    }

    public void SetViewData(Transform? trans, SpineController? spine)
    {
        this.trans = trans;
        this.spine = spine;
        role = spine as RoleController;
    }

    /// <summary>Places the tile for the world time, or parks it when its time has not come or it lies outside the rectangle.</summary>
    public void Update(float time, Vector3 minShowPos, Vector3 maxShowPos)
    {
        if (time < startTime || route is null || route.segments.Count == 0)
        {
            SetActive(false);
            return;
        }
        float d = (time - startTime) * speed;
        float b = (moveType & LOOP_BIT) != 0 ? (length > 0f ? d % length : 0f) : MathF.Min(d, length);
        float leg = route.length + startIdleLength + endIdleLength;
        float forward = reverse ? -1f : 1f;
        if (b > leg)
        {
            b -= leg;
            forward = -forward;
        }
        if (forward < 0f)
        {
            b = leg - b;
        }
        var segments = route.segments;
        if (b < startIdleLength)
        {
            SetPosAndAnim(segments[0], 0f, forward, startIdle, minShowPos, maxShowPos);
            return;
        }
        b -= startIdleLength;
        for (int i = 0; i < segments.Count; i++)
        {
            var segment = segments[i];
            if (b <= segment.length)
            {
                SetPosAndAnim(segment, segment.length > 0f ? b / segment.length : 1f, forward, "", minShowPos, maxShowPos);
                return;
            }
            b -= segment.length;
        }
        SetPosAndAnim(segments[^1], 1f, forward, endIdle, minShowPos, maxShowPos);
    }

    /// <summary>Shows or parks the tile; a parked tile waits far away.</summary>
    public void SetActive(bool newActive)
    {
        if (active == newActive)
        {
            return;
        }
        active = newActive;
        if (!newActive && trans is not null && trans.IsAlive)
        {
            trans.LocalPosition = FARAWAY_POS;
        }
        if (spine is not null && spine.IsAlive && spine.skeletonAnimation is { } skeleton && skeleton.IsAlive)
        {
            skeleton.Enabled = newActive;
        }
    }

    /// <summary>The walk animation for a direction on screen: _1 up-right, _2 down-right, _3 down-left, _4 up-left.</summary>
    public static string GetRoleWalkAnim(Vector3 direction)
    {
        if (direction.X > 0f)
        {
            return direction.Y > 0f ? "walk_1" : "walk_2";
        }
        return direction.Y > 0f ? "walk_4" : "walk_3";
    }

    private void SetPosAndAnim(Segment segment, float t, float forward, string? anim, Vector3 minShowPos, Vector3 maxShowPos)
    {
        var p = TileWorldUtil.GetBezierPoint(segment.points, t);
        if (minShowPos.X < p.X && p.X < maxShowPos.X && minShowPos.Y < p.Y && p.Y < maxShowPos.Y)
        {
            SetActive(true);
            if (trans is not null && trans.IsAlive)
            {
                trans.Position = p;
            }
            if (role is not null && role.IsAlive)
            {
                if (string.IsNullOrEmpty(anim))
                {
                    anim = GetRoleWalkAnim(TileWorldUtil.GetBezierDerivative(segment.points, t) * forward);
                }
                role.SetAnimation(anim, true);
            }
        }
        else
        {
            SetActive(false);
        }
    }
}
