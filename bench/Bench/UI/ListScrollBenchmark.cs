using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using LuaHost;

namespace Bench.UI;

/// <summary>
/// 600 frames of scrolling through each list view of 10,000 items (37 units a frame, down on one call and back up
/// on the next, so a cell appears every other frame or so), reported per frame. The floor is the same canvas with
/// the same number of cells in a scroll view that is moved the same way without any list behind it: what the
/// frame costs whatever the list does. Once the cells exist, a frame must allocate nothing; the cleanup reports
/// how many cells appeared per frame, each of which is one call of the script's fill callback when a script fills
/// the list.
/// </summary>
[MemoryDiagnoser]
public class ListScrollBenchmark
{
    private const int Frames = 600;
    private const int Items = 10000;
    private const float Step = 37f;
    private const int Row = 60;

    private static readonly Color[] Shades = [new(0.8f, 0.8f, 0.9f, 1f), new(0.7f, 0.75f, 0.85f, 1f)];

    private EngineRuntime _runtime = null!;
    private LuaEnv? _lua;
    private RectTransform _content = null!;
    private SceneObject _template = null!;
    private Action _scroll = null!;
    private int _calls;
    private long _appeared;
    private long _frames;
    private string _name = "";
    private long _filledAtWarm;

    [GlobalSetup(Target = nameof(Adapter))]
    public void SetupAdapter()
    {
        var view = Scene();
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = Vector2.One;
        _content.pivot = new Vector2(0.5f, 1);
        var list = view.AddComponent<UITableView>();
        list.Parameters.DefaultItemSize = Row;
        list.getCellCount = static () => Items;
        list.onCellCreate = _ => SceneCloner.Clone(_template).AddComponent<UITableViewCell>();
        list.onCellWillAppear = (i, cell) => Fill(i, cell.SceneObject);
        _scroll = () => MoveBy(Direction() * Step, vertical: true);
        Warm("adapter list");
    }

    [GlobalSetup(Target = nameof(Grid))]
    public void SetupGrid()
    {
        Scene();
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0, 1);
        var grid = _content.SceneObject.AddComponent<UITableView2>();
        grid.m_Item = _template;
        grid.m_Axis = UITableView2.Axis.Vertical;
        grid.onAppear = (i, cell, item) => Fill(i, cell.SceneObject);
        grid.SetData(Items);
        _scroll = () => MoveBy(Direction() * Step, vertical: true);
        Warm("grid list");
    }

    /// <summary>The grid list filled by a Lua function, as the game does: the frame pays for one script call per appearing cell.</summary>
    [GlobalSetup(Target = nameof(GridFilledByScript))]
    public void SetupGridFilledByScript()
    {
        Scene();
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0, 1);
        var grid = _content.SceneObject.AddComponent<UITableView2>();
        grid.m_Item = _template;
        grid.m_Axis = UITableView2.Axis.Vertical;
        _lua = new LuaEnv();
        _lua.Lua["grid"] = grid;
        _lua.DoString("""
            filled = 0
            grid.onAppear = function(i, cell, item) filled = filled + 1 end
            grid:SetData(10000)
            """);
        _scroll = () => MoveBy(Direction() * Step, vertical: true);
        Warm("grid list filled by a script");
    }

    [GlobalSetup(Target = nameof(Simple))]
    public void SetupSimple()
    {
        Scene();
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = Vector2.One;
        _content.pivot = new Vector2(0.5f, 1);
        var simple = _content.SceneObject.AddComponent<UITableViewSimple>();
        simple.GetCellSize = static _ => new Vector2(300, Row);
        simple.onAppear = (i, holder) =>
        {
            if (holder.ChildCount == 0)
            {
                var c = SceneCloner.Clone(_template, holder);
                c.SetActive(true);
                var rt = (RectTransform)c.Transform;
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.sizeDelta = Vector2.Zero;
                rt.anchoredPosition = Vector2.Zero;
            }
            Fill(i, holder.GetChild(0).SceneObject);
        };
        simple.onDisappear = static (_, _) => { };
        simple.Reload(Items);
        _scroll = () => MoveBy(Direction() * Step, vertical: true);
        Warm("simple list");
    }

    [GlobalSetup(Target = nameof(Floor))]
    public void SetupFloor()
    {
        Scene();
        _content.anchorMin = new Vector2(0, 1);
        _content.anchorMax = Vector2.One;
        _content.pivot = new Vector2(0.5f, 1);
        _content.sizeDelta = new Vector2(0, 12 * Row);
        for (int i = 0; i < 12; i++)
        {
            var cell = SceneCloner.Clone(_template, _content);
            cell.SetActive(true);
            var rt = (RectTransform)cell.Transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = new Vector2(0, -Row * (i + 0.5f));
            Fill(i, cell);
        }
        // the same motion, wrapped within one row so the static cells always cover the viewport
        _scroll = () =>
        {
            var p = _content.anchoredPosition;
            p.Y = (p.Y + Step) % Row;
            _content.anchoredPosition = p;
        };
        Warm("floor");
    }

    [Benchmark(OperationsPerInvoke = Frames, Baseline = true)]
    public void Floor() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Adapter() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Grid() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Simple() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void GridFilledByScript() => Run();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_lua is not null)
        {
            _appeared = Convert.ToInt64(_lua.Lua["filled"]) - _filledAtWarm;
        }
        if (_frames > 0)
        {
            Console.WriteLine($"// {_name}: {_appeared / (double)_frames:0.00} cells appeared per frame (one script call each when a script fills the list)");
        }
        _lua?.Dispose();
        _runtime.Dispose();
    }

    private void Run()
    {
        _calls++;
        for (int i = 0; i < Frames; i++)
        {
            _scroll();
            _runtime.Step(1f / 60f);
        }
        _frames += Frames;
    }

    /// <summary>Down on one call, back up on the next, so the lists never run out of items.</summary>
    private float Direction() => _calls % 2 == 0 ? 1f : -1f;

    private void MoveBy(float dy, bool vertical)
    {
        var p = _content.anchoredPosition;
        if (vertical)
        {
            p.Y += dy;
        }
        _content.anchoredPosition = p;
    }

    private void Fill(int index, SceneObject cell)
    {
        _appeared++;
        var image = cell.GetComponent<Image>();
        if (image is not null)
        {
            image.color = Shades[index & 1];
        }
    }

    /// <summary>A 1280×720 canvas with a 300×600 masked scroll view in the middle of a 10,000-item list and a cell template.</summary>
    private SceneObject Scene()
    {
        _runtime = new EngineRuntime();
        _runtime.Screen.SetSize(1280, 720);
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var view = new SceneObject("view", new RectTransform());
        var vr = (RectTransform)view.Transform;
        vr.SetParent(root.Transform, false);
        vr.anchorMin = vr.anchorMax = vr.pivot = Vector2.Zero;
        vr.anchoredPosition = new Vector2(490, 60);
        vr.sizeDelta = new Vector2(300, 600);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new SceneObject("content", new RectTransform());
        _content = (RectTransform)content.Transform;
        _content.SetParent(vr, false);
        _content.sizeDelta = new Vector2(300, 600);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = _content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Unrestricted;
        scroll.inertia = false;
        _template = new SceneObject("cell", new RectTransform());
        ((RectTransform)_template.Transform).sizeDelta = new Vector2(300, Row);
        _template.AddComponent<Image>();
        _template.SetActive(false);
        return view;
    }

    /// <summary>Runs frames until the list has made its cells and moved far from its start.</summary>
    private void Warm(string name)
    {
        _name = name;
        for (int i = 0; i < 3; i++)
        {
            _runtime.Step(1f / 60f);
        }
        if (_content.SceneObject.GetComponent<UITableView2>() is null && _content.anchoredPosition.Y == 0f && _content.sizeDelta.Y > 12 * Row)
        {
            var p = _content.anchoredPosition;
            p.Y = Items / 2 * Row;
            _content.anchoredPosition = p;
        }
        else if (_content.SceneObject.GetComponent<UITableView2>() is { } grid)
        {
            grid.SetIndex(Items / 2);
        }
        Run();
        Run();
        _appeared = 0;
        _frames = 0;
        _filledAtWarm = _lua is null ? 0 : Convert.ToInt64(_lua.Lua["filled"]);
    }
}
