/*
 * Steps a canvas of 500 images in which nothing changes, and checks that no mesh was rebuilt
 * meanwhile. Setup builds the tree through Box, which records each image in a list, then runs a
 * few frames and stores the total of the images' build counters. Cleanup totals them again and
 * throws if the number has grown, so a regression fails the run instead of only slowing it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// One frame of a canvas with 500 graphics (nested panels, images, a masked scroll area) where nothing changes,
/// with the pointer resting over them so the event system raycasts every frame. The frame should allocate nothing
/// and rebuild no mesh; the cleanup reports the rebuild count.
/// </summary>
[MemoryDiagnoser]
public class CanvasFrameBenchmark
{
    private const int Graphics = 500;

    private readonly List<Graphic> _graphics = new(Graphics);
    private EngineRuntime _runtime = null!;
    /// <summary>
    /// Build total after the warm-up frames; Cleanup subtracts it so the initial builds do not
    /// count.
    /// </summary>
    private int _buildsAtStart;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _runtime.Screen.SetSize(1920, 1080);
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        root.AddComponent<GraphicRaycaster>();
        var view = Box(root.Transform, 0, 0, 1920, 1080, new Color(0.1f, 0.1f, 0.1f, 1f));
        view.SceneObject.AddComponent<RectMask2D>();
        // The masked background is already one of the 500 graphics.
        int made = 1;
        // A full panel adds ten graphics, itself and nine images. After 49 panels the count is
        // 491, so the fiftieth gets only eight images and the total is exactly 500.
        for (int panel = 0; made < Graphics; panel++)
        {
            // Ten panels to a row: panel 49 sits at x 1710, y 800, and still ends inside the 1920
            // by 1080 view.
            var p = Box(view.Transform, (panel % 10) * 190, (panel / 10) * 200, 180, 190, new Color(0.2f, 0.3f, 0.4f, 1f));
            made++;
            for (int i = 0; i < 9 && made < Graphics; i++, made++)
            {
                Box(p.Transform, (i % 3) * 60, (i / 3) * 60, 55, 55, new Color(i / 9f, 0.5f, 1f - i / 9f, 1f));
            }
        }
        // Fed once; the benchmark never moves it.
        _runtime.Pointer.Feed(new Vector2(400, 300), false);
        for (int i = 0; i < 3; i++)
        {
            _runtime.Step(1f / 60f);
        }
        // Must come after the frames above, or their first mesh builds would be reported as
        // rebuilds.
        _buildsAtStart = Builds();
    }

    [Benchmark]
    public void FrameWithNothingChanged() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Read before the runtime is disposed, while the graphics are still alive.
        int rebuilt = Builds() - _buildsAtStart;
        Console.WriteLine($"// graphics: {_graphics.Count}, meshes rebuilt during the run: {rebuilt}");
        _runtime.Dispose();
        // Thrown last, so the report is printed and the runtime released even when the check
        // fails.
        if (rebuilt != 0)
        {
            throw new InvalidOperationException($"{rebuilt} meshes were rebuilt in frames where nothing changed");
        }
    }

    /// <summary>
    /// Anchors and pivot are all zero, so x and y offset the box's corner from the same corner of
    /// its parent, and w and h are its plain size. Images made any other way would escape the
    /// rebuild check.
    /// </summary>
    private Image Box(Transform parent, float x, float y, float w, float h, Color color)
    {
        var obj = new SceneObject("g", new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        var image = obj.AddComponent<Image>();
        image.color = color;
        _graphics.Add(image);
        return image;
    }

    /// <summary>
    /// Sums lifetime counters, so only the difference between two calls says what a stretch of
    /// frames rebuilt.
    /// </summary>
    private int Builds()
    {
        int n = 0;
        for (int i = 0; i < _graphics.Count; i++)
        {
            n += _graphics[i].MeshBuildCount;
        }
        return n;
    }
}
