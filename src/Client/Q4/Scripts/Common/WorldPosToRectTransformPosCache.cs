using System.Numerics;

namespace Q4.Scripts.Common;

/// <summary>A cached linear mapping from camera-relative world offsets to local points of one UI rectangle.</summary>
public struct WorldPosToRectTransformPosCache
{
    public Vector2 Pos;

    public Vector2 Scale;
}
