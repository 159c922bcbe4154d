using System.Numerics;
using Engine.Mathematics;
using World.Scripts.Data;

namespace World.Scripts;

public partial class TileWorld
{
    /// <summary>Block indices of a pass: the unload snapshot, the teardown's list.</summary>
    public static readonly List<Vector2Int> TempIndexList = new(500);

    public static readonly List<int> TempIdList = new(500);

    /// <summary>Blocks waiting to be loaded, one a frame (only with <see cref="useLazyLoad"/>).</summary>
    public readonly List<Vector2Int> lazyLoadList = new(300);

    /// <summary>Half extents of the last streaming rectangle.</summary>
    public Vector3 screenSize = Vector3.One;

    public Vector2Int worldMinBlockIndex;
    public Vector2Int worldMaxBlockIndex;

    /// <summary>The shown rectangle of the last pass.</summary>
    public Vector3 minShowPos;
    public Vector3 maxShowPos;

    /// <summary>Camera position of the last streaming pass; +infinity until the first.</summary>
    public Vector3 lastCameraPos = new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Orthographic size of the last streaming pass.</summary>
    public float lastCameraSize;

    private bool useLazyLoad = false;

    /// <summary>World units added to each half extent of the view.</summary>
    private float extendLoad = 1.5f;

    /// <summary>Blocks of slack before a block is unloaded.</summary>
    private float extendUnLoad = 1f;

    /// <summary>Blocks loaded beyond the shown rectangle.</summary>
    private float extendOffset = 1f;

    /// <summary>A streaming pass around a camera position; true when a block was loaded or unloaded.</summary>
    public bool Show(Vector3 point)
    {
        lastCameraPos = point;
        float s = CameraSize();
        lastCameraSize = s;
        var screen = SceneObject.Runtime.Screen;
        float aspect = screen.Height > 0 ? (float)screen.Width / screen.Height : 1f;
        float w = extendLoad + s * aspect;
        float h = s + extendLoad;
        screenSize = new Vector3(w, h, screenSize.Z);
        return Show(new Vector3(point.X - w, point.Y - h, 0f), new Vector3(point.X + w, point.Y + h, 0f));
    }

    /// <summary>A streaming pass over a rectangle: blocks beyond one block of slack go, the rectangle plus one block comes.</summary>
    public bool Show(Vector3 minPos, Vector3 maxPos)
    {
        minShowPos = minPos;
        maxShowPos = maxPos;
        var lo = TileWorldUtil.GetBlockIndex(minPos, 0f);
        var hi = TileWorldUtil.GetBlockIndex(maxPos, 0f);
        bool changed = false;

        TempIndexList.Clear();
        foreach (var index in tileDicts.Keys)
        {
            TempIndexList.Add(index);
        }
        for (int i = 0; i < TempIndexList.Count; i++)
        {
            var index = TempIndexList[i];
            if (index.x < lo.x - extendUnLoad || index.x > hi.x + extendUnLoad || index.y < lo.y - extendUnLoad || index.y > hi.y + extendUnLoad)
            {
                changed |= UnloadBlock(index);
            }
        }
        TempIndexList.Clear();

        var from = TileWorldUtil.GetBlockIndex(minPos, -extendOffset);
        var to = TileWorldUtil.GetBlockIndex(maxPos, extendOffset);
        int x0 = Math.Clamp(from.x, worldMinBlockIndex.x, worldMaxBlockIndex.x);
        int x1 = Math.Clamp(to.x, worldMinBlockIndex.x, worldMaxBlockIndex.x);
        int y0 = Math.Clamp(from.y, worldMinBlockIndex.y, worldMaxBlockIndex.y);
        int y1 = Math.Clamp(to.y, worldMinBlockIndex.y, worldMaxBlockIndex.y);
        lazyLoadList.Clear();
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                var index = new Vector2Int(x, y);
                if (tileDicts.ContainsKey(index))
                {
                    continue;
                }
                if (useLazyLoad && (x < lo.x || x > hi.x || y < lo.y || y > hi.y))
                {
                    lazyLoadList.Add(index);
                    continue;
                }
                changed |= LoadBlock(index);
            }
        }
        return changed;
    }

    /// <summary>A pass only when the camera moved more than 0.1 in x or y, or zoomed by more than 0.05, since the last one.</summary>
    public bool TryShow(Vector3 point)
    {
        float moved = MathF.Max(MathF.Abs(point.X - lastCameraPos.X), MathF.Abs(point.Y - lastCameraPos.Y));
        if (moved > 0.1f || MathF.Abs(lastCameraSize - CameraSize()) > 0.05f)
        {
            return Show(point);
        }
        return false;
    }

    /// <summary>Reads a block and loads its tiles; false when it was loaded already. A block without a file counts as loaded.</summary>
    public bool LoadBlock(Vector2Int blockIndex)
    {
        var dict = LoadBlockConfig(blockIndex);
        if (dict is null)
        {
            return false;
        }
        LoadBlockRes(dict);
        return true;
    }

    /// <summary>Releases a loaded block's tiles and gives its dictionary back; false when it was not loaded.</summary>
    public bool UnloadBlock(Vector2Int blockIndex)
    {
        if (!tileDicts.Remove(blockIndex, out var dict))
        {
            return false;
        }
        // objects returned while the block goes are left where they are; the pool's sweep switches them off
        CommonScenePool.ResetPosFlag = false;
        try
        {
            ReleaseBlockTiles(dict);
        }
        finally
        {
            CommonScenePool.ResetPosFlag = true;
        }
        dict.Clear();
        TileDictPoolArray.Recycle(dict.mark, dict);
        return true;
    }

    private float CameraSize() => camera is not null && camera.IsAlive ? camera.orthographicSize : 0f;
}
