using System.Numerics;
using Bench.Columns;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// One frame of a canvas whose graphics hang at a depth: a chain (each image the child of the last) and nested
/// panels (each level a panel with three small images and the next level), against the floor of the same number of
/// images side by side under one parent. All lie under the pointer, which rests or moves every frame (so the
/// raycaster has work). The per-graphic cost should stay flat from the smallest depth to the largest.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class DepthBenchmark
{
    private static readonly Vector2 PointA = new(960, 540);
    private static readonly Vector2 PointB = new(961, 541);

    private EngineRuntime _flat = null!;
    private EngineRuntime _chain = null!;
    private EngineRuntime _nested = null!;
    private bool _flip;

    public enum PointerMotion
    {
        Resting,
        Moving,
    }

    [Params(10, 100, 1000)]
    public int Depth { get; set; }

    [Params(PointerMotion.Resting, PointerMotion.Moving)]
    public PointerMotion Pointer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _flat = Scene(canvas =>
        {
            for (int i = 0; i < Depth; i++)
            {
                Stretched(canvas);
            }
        });
        _chain = Scene(canvas =>
        {
            var t = canvas;
            for (int i = 0; i < Depth; i++)
            {
                t = Stretched(t);
            }
        });
        _nested = Scene(canvas =>
        {
            var t = canvas;
            for (int i = 0; i < Depth; i++)
            {
                var panel = Stretched(t);
                for (int k = 0; k < 3; k++)
                {
                    Leaf(panel, 10 + 40 * k, 10);
                }
                t = panel;
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _flat.Dispose();
        _chain.Dispose();
        _nested.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Flat() => Frame(_flat);

    [Benchmark]
    public void Chain() => Frame(_chain);

    [Benchmark]
    public void Nested() => Frame(_nested);

    private void Frame(EngineRuntime runtime)
    {
        if (Pointer == PointerMotion.Moving)
        {
            _flip = !_flip;
            runtime.Pointer.Feed(_flip ? PointA : PointB, false);
        }
        runtime.Step(1f / 60f);
    }

    private static EngineRuntime Scene(Action<Transform> build)
    {
        var runtime = new EngineRuntime();
        runtime.Screen.SetSize(1920, 1080);
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        build(root.Transform);
        runtime.Pointer.Feed(PointA, false);
        for (int i = 0; i < 3; i++)
        {
            runtime.Step(1f / 60f);
        }
        return runtime;
    }

    private static Transform Stretched(Transform parent)
    {
        var obj = new SceneObject("g", new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        obj.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.4f, 0.01f);
        return rt;
    }

    private static void Leaf(Transform parent, float x, float y)
    {
        var obj = new SceneObject("leaf", new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(30, 30);
        obj.AddComponent<Image>();
    }

    private static int Graphics(BenchmarkCase c)
    {
        int depth = Convert.ToInt32(c.Parameters[nameof(Depth)]);
        return c.Descriptor.WorkloadMethod.Name == nameof(Nested) ? depth * 4 : depth;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(PerItemColumn.Pair(Graphics, nameof(Depth), "graphic"));
    }
}
