/*
 * Pins the static maths of TileWorldUtil: conversion between grid cells and positions, division of
 * the plane into blocks four units wide, block names, layer depth, group ids, scene paths and
 * Bézier curves. The tests call it with literal inputs and expectations, and only the path test
 * builds scene objects inside a runtime. Both curve tests share the Control points, checking
 * overloads against one another, the derivative against a numeric slope, and the behaviour at and
 * beyond the ends.
 */
using System.Numerics;
using Engine.Scene;
using World.Scripts;

namespace Client.Tests.World;

public class TileWorldUtilTests
{
    /// <summary>
    /// Each row holds the two cell indices, then cell width and height; fractional indices such as
    /// 12.5 must survive the round trip too.
    /// </summary>
    public static TheoryData<float, float, float, float> Cells => new()
    {
        { 0, 0, 1, 0.5f },
        { 3, 4, 1.1f, 0.7f },     // sizes that are not exact in binary
        { -5, 2, 2, 1 },          // negative columns
        { 12.5f, -7.25f, 0.64f, 0.32f },
    };

    [Theory, MemberData(nameof(Cells))]
    public void Cell_indices_and_positions_round_trip(float x, float y, float cw, float ch)
    {
        var cell = new Vector3(cw, ch, 1);
        var pos = TileWorldUtil.IndexToPos(x, y, cell);
        Assert.Equal(0f, pos.Z);
        // Compared to four decimals, since sizes such as 1.1 and 0.7 bring rounding error into the
        // division; PosToIndexSafe must match exactly.
        var back = TileWorldUtil.PosToIndex(pos, cell);
        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
        // the safe form lands on the exact index, and the centre form is half a cell further
        Assert.Equal(new Vector2(x, y), TileWorldUtil.PosToIndexSafe(pos, cell));
        var centre = TileWorldUtil.IndexToCenterPos(x, y, cell);
        Assert.Equal(x, TileWorldUtil.CenterPosToIndex(centre, cell).X, 4);
        // Both indices raise Y by half a cell height per step, and the centre adds one more half:
        // cell (3, 4) with height 0.7 gives (3 + 4 + 1) * 0.7 / 2 = 2.8.
        Assert.Equal((x + y + 1) * ch / 2, centre.Y, 4);
    }

    /// <summary>
    /// Rows are position X and Y, offset, then the expected block, which is floor(position / 4 +
    /// offset): -0.5 gives floor(-0.125) = -1, and with offset -1 it gives floor(-1.125) = -2.
    /// </summary>
    public static TheoryData<float, float, float, int, int> Blocks => new()
    {
        { -0.5f, 3.9f, 0, -1, 0 },     // negative positions floor downwards
        { -0.5f, 3.9f, -1, -2, -1 },   // the offset is in blocks, after the division
        { 4f, -4f, 0, 1, -1 },         // a block's edge belongs to the block above it
        { 7.99f, 0f, 1, 2, 1 },
    };

    [Theory, MemberData(nameof(Blocks))]
    public void Block_index_of_a_position(float px, float py, float offset, int bx, int by)
    {
        Assert.Equal(new Engine.Mathematics.Vector2Int(bx, by), TileWorldUtil.GetBlockIndex(new Vector3(px, py, 9), offset));
    }

    [Fact]
    public void Block_names_values_positions_and_layers()
    {
        Assert.Equal("Block-3_0.bytes", TileWorldUtil.GetBlockName(-3, 0));
        Assert.Equal("Block12_-1.bytes", TileWorldUtil.GetBlockName(12, -1));
        // The same division by four without the floor, so -0.5 stays -0.125 and Z is dropped;
        // GetBlockPos multiplies back, -2 * 4 = -8.
        Assert.Equal(new Vector2(-0.125f, 2.5f), TileWorldUtil.GetBlockValue(new Vector3(-0.5f, 10, 3)));
        Assert.Equal(new Vector3(-8, 12, 0), TileWorldUtil.GetBlockPos(-2, 3));
        // Z starts at 450 for layer 0 and falls by 0.01 per layer, so a negative layer ends up
        // above 450.
        Assert.Equal(449f, TileWorldUtil.LayerToZ(100));
        Assert.Equal(450f, TileWorldUtil.LayerToZ(0));
        Assert.Equal(450.5f, TileWorldUtil.LayerToZ(-50));
    }

    [Theory]
    [InlineData("12", true)]
    [InlineData("-3", true)]
    [InlineData("2147483648", false)]   // beyond 32 bits
    [InlineData("a1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Group_ids_are_32_bit_integers(string? name, bool expected) => Assert.Equal(expected, TileWorldUtil.IsGroupId(name));

    [Fact]
    public void Factorial_and_power_by_repeated_multiplication()
    {
        // Arguments below 2, negative ones included, give the empty product 1.
        Assert.Equal([1L, 1L, 1L, 2L, 120L, 3628800L], new[] { -2, 0, 1, 2, 5, 10 }.Select(TileWorldUtil.Factorial));
        // An exponent of zero or less yields 1 as well, so Pow(2, -1) is 1 and not a reciprocal.
        Assert.Equal([1f, 1f, 2f, 1024f, 0.25f], new[] { (2f, -1), (2f, 0), (2f, 1), (2f, 10), (0.5f, 2) }.Select(a => TileWorldUtil.Pow(a.Item1, a.Item2)));
    }

    [Fact]
    public void Relative_path_names_the_ancestors_below_the_root()
    {
        using var runtime = new Engine.EngineRuntime();
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        Assert.Equal("A/B", TileWorldUtil.GetRelativePath(b.Transform, root.Transform));
        // Without a root the path runs up to the topmost object and includes its name; a given
        // root is itself left out.
        Assert.Equal("Root/A/B", TileWorldUtil.GetRelativePath(b.Transform, null));
        Assert.Equal("B", TileWorldUtil.GetRelativePath(b.Transform, a.Transform));
    }

    /// <summary>
    /// Endpoints and handles of one cubic. At t = 0.5 the weights 1, 3, 3, 1 over 8 put the curve
    /// at (2.5, 2.25, 0.625).
    /// </summary>
    private static readonly Vector3[] Control = [new(0, 0, 0), new(1, 3, 0), new(4, 3, 1), new(5, 0, 2)];

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.93f)]
    public void The_list_form_agrees_with_the_closed_forms(float t)
    {
        var p = Control;
        AssertNear(TileWorldUtil.GetBezierPoint(p[0], p[1], t), TileWorldUtil.GetBezierPoint(p[..2].ToList(), t));
        AssertNear(TileWorldUtil.GetBezierPoint(p[0], p[1], p[2], t), TileWorldUtil.GetBezierPoint(p[..3].ToList(), t));
        AssertNear(TileWorldUtil.GetBezierPoint(p[0], p[1], p[2], p[3], t), TileWorldUtil.GetBezierPoint(p.ToList(), t));
        var records = p.Select(v => new Point { pos = v }).ToList();
        AssertNear(TileWorldUtil.GetBezierPoint(p.ToList(), t), TileWorldUtil.GetBezierPoint(records, t));
        // the derivative is the slope of the curve
        const float h = 1e-3f;
        // A central difference needs t - h and t + h inside 0..1, because the curve is held at its
        // end points outside that range; the chosen t values leave that room.
        var slope = (TileWorldUtil.GetBezierPoint(p.ToList(), t + h) - TileWorldUtil.GetBezierPoint(p.ToList(), t - h)) / (2 * h);
        // The tolerance is wider because dividing by 2h = 0.002 magnifies float rounding: one step
        // of about 4.8e-7 near 4 becomes roughly 2.4e-4.
        AssertNear(slope, TileWorldUtil.GetBezierDerivative(p.ToList(), t), 0.02f);
        AssertNear(TileWorldUtil.GetBezierDerivative(p.ToList(), t), TileWorldUtil.GetBezierDerivative(records, t));
    }

    [Fact]
    public void Curve_ends_single_points_and_a_straight_derivative()
    {
        var p = Control.ToList();
        Assert.Equal(p[0], TileWorldUtil.GetBezierPoint(p, -1));
        Assert.Equal(p[0], TileWorldUtil.GetBezierPoint(p, 0));
        Assert.Equal(p[3], TileWorldUtil.GetBezierPoint(p, 1));
        Assert.Equal(p[3], TileWorldUtil.GetBezierPoint(p, 7));
        // At an end a cubic's derivative is three times the adjoining control leg, here 3 * (1, 3,
        // 0) = (3, 9, 0).
        Assert.Equal(3 * (p[1] - p[0]), TileWorldUtil.GetBezierDerivative(p, 0));
        Assert.Equal(3 * (p[3] - p[2]), TileWorldUtil.GetBezierDerivative(p, 1));
        Assert.Equal(new Vector3(2, 3, 4), TileWorldUtil.GetBezierPoint([new Vector3(2, 3, 4)], 0.4f));
        var line = new List<Vector3> { Vector3.Zero, new(2, 0, 0) };
        // Two points give a constant derivative, their difference, even for t = -1 outside the
        // curve.
        foreach (float t in new[] { -1f, 0f, 0.3f, 0.5f, 1f })
        {
            Assert.Equal(new Vector3(2, 0, 0), TileWorldUtil.GetBezierDerivative(line, t));
        }
        // too few points for a curve give a neutral answer, not a fault
        Assert.Equal(Vector3.Zero, TileWorldUtil.GetBezierPoint(new List<Vector3>(), 0.5f));
        Assert.Equal(Vector3.Zero, TileWorldUtil.GetBezierDerivative([new Vector3(1, 1, 1)], 0.5f));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
