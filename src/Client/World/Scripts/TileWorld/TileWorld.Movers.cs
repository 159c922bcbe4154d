using System.Numerics;
using Engine.Scene;
using Framework.Utilities;
using World.Scripts.Controllers;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    public static readonly CommonObjectPool MoverPool = new(1000, static () => new Mover());
    public static readonly CommonObjectPool LineRoutePool = new(100, static () => new LineRoute());

    /// <summary>The movers of the loaded moving tiles, by tile id.</summary>
    public readonly Dictionary<int, Mover> moverDict = new(100);

    /// <summary>World time at which a scripted character began to walk, by tile id; kept for the world's lifetime.</summary>
    public readonly Dictionary<int, float> startTimeDict = new(100);

    /// <summary>The next scripted character gets the tile id -eventRoleIndex.</summary>
    public int eventRoleIndex = 1;

    /// <summary>The mover culling rectangle: the shown one widened by 2 units.</summary>
    public Vector3 minPathShowPos;
    public Vector3 maxPathShowPos;

    /// <summary>Makes the mover of a loaded moving tile; block movers all count from world time 0.</summary>
    public Mover AddMover(Tile tile, Transform trans, SpineController? spine)
    {
        if (moverDict.TryGetValue(tile.id, out var existing))
        {
            // ids of moving tiles are unique among loaded tiles; a repeat keeps the walker that is there
            LogHelper.E("[TileWorld] a second mover for tile " + tile.id + " is refused");
            return existing;
        }
        var mover = (Mover)MoverPool.Get()!;
        mover.SetData(((MotionTile)tile).moverData!);
        mover.SetViewData(trans, spine);
        mover.SetActive(true);
        mover.startTime = startTimeDict.TryGetValue(tile.id, out float start) ? start : 0f;
        moverDict.Add(tile.id, mover);
        return mover;
    }

    /// <summary>Removes a tile's mover: its node goes back with its animation on, a straight route back to its pool.</summary>
    public void RemoveMover(Tile tile)
    {
        if (!moverDict.Remove(tile.id, out var mover))
        {
            return;
        }
        mover.SetActive(true);
        mover.SetViewData(null, null);
        if (mover.route is LineRoute line)
        {
            LineRoutePool.Recycle(line);
        }
        mover.route = null;
        MoverPool.Recycle(mover);
    }

    /// <summary>
    /// Sends a scripted character along a straight line from now on. It lives in the blocks of its two ends (as a tile
    /// they share), so it shows while either is loaded; with neither loaded nothing is made.
    /// </summary>
    public void AddMoveRole(string path, string skin, Vector3 start, Vector3 end, float speed, string endIdle, string startIdle, int idleTime, int moveType)
    {
        var route = (LineRoute)LineRoutePool.Get()!;
        route.SetPoints(start, end);
        int id = -eventRoleIndex;
        eventRoleIndex++;
        startTimeDict[id] = time;
        bool made = false;
        for (int i = 0; i < 2; i++)
        {
            var index = TileWorldUtil.GetBlockIndex(i == 0 ? start : end, 0f);
            if (!tileDicts.TryGetValue(index, out var dict) || dict.ContainsKey(id))
            {
                continue;
            }
            var tile = (MotionTile)MotionTilePool.Get()!;
            tile.id = id;
            tile.type = TileType.RoleMove;
            tile.scale = Vector3.One;
            tile.pos = start;
            tile.path = path ?? "";
            tile.param = "";
            tile.numParam = 0f;
            tile.isTweening = false;
            tile.component = null;
            tile.animation = startIdle ?? "";
            tile.SetSkin(skin);
            var data = (MoverData)MoverDataPool.Get()!;
            data.route = route;
            data.speed = speed;
            data.moveType = moveType;
            data.startIdle = startIdle;
            data.endIdle = endIdle;
            data.idleTime = idleTime;
            tile.moverData = data;
            BindBuilding(tile, DEFAULT_VALUE);
            dict.Add(id, tile);
            LoadRes(tile);
            made = true;
        }
        if (!made)
        {
            LineRoutePool.Recycle(route);
        }
    }

    /// <summary>Places every mover for the world time, parking those outside the shown rectangle widened by 2.</summary>
    private void UpdateMovers()
    {
        var widen = new Vector3(2f, 2f, 0f);
        minPathShowPos = minShowPos - widen;
        maxPathShowPos = maxShowPos + widen;
        foreach (var mover in moverDict.Values)
        {
            mover.Update(time, minPathShowPos, maxPathShowPos);
        }
    }
}
