using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scene;
using Engine.Templates;
using Engine.UI;
using Framework.UI;
using LuaHost;

namespace Bench.UI;

/// <summary>
/// The sample's leaderboard window (its own template: a masked, elastic, inertial scroll view over a grid list of
/// reused rows with three texts each) holding 1,000 rows, scrolled frame by frame as a player would: by the wheel
/// (about a row a frame, 300 frames down and 300 back up), and by drags that are let go and coast. The rows are
/// filled as they appear, from C# with strings made beforehand, or not at all, or by a Lua function as the sample's
/// script does. The floor is the same window, filled, standing still. The list and canvas path must allocate 0 B a
/// scrolled frame; what the script fill adds on top is the script's (its calls and the strings it passes).
/// </summary>
[MemoryDiagnoser]
public class LeaderboardScrollBenchmark
{
    private const int Frames = 600;
    private const int Rows = 1000;

    private static readonly Vector2 Centre = new(960f, 540f);

    private readonly string[] _rank = new string[Rows];
    private readonly string[] _name = new string[Rows];
    private readonly string[] _score = new string[Rows];
    private readonly Dictionary<RectTransform, (UIText Rank, UIText Name, UIText Score, SceneObject Mine)> _parts = new();

    private EngineRuntime _runtime = null!;
    private LuaEnv? _lua;
    private UITableView2 _list = null!;
    private ScrollRect _scroll = null!;
    private int _calls;
    private long _filled;
    private long _frames;
    private long _filledAtWarm;
    private string _label = "";

    [GlobalSetup(Target = nameof(Standing))]
    public void SetupStanding() => Open(fill: true, "standing");

    [GlobalSetup(Target = nameof(Wheel))]
    public void SetupWheel() => Open(fill: true, "wheel");

    [GlobalSetup(Target = nameof(WheelUnfilled))]
    public void SetupWheelUnfilled() => Open(fill: false, "wheel, rows not filled");

    [GlobalSetup(Target = nameof(DragAndCoast))]
    public void SetupDrag() => Open(fill: true, "drag and coast");

    [GlobalSetup(Target = nameof(WheelFilledByScript))]
    public void SetupScript() => OpenScripted(fills: true, "wheel, rows filled by a script");

    [GlobalSetup(Target = nameof(WheelScriptNotFilling))]
    public void SetupScriptNotFilling() => OpenScripted(fills: false, "wheel, a script called and not filling");

    private void OpenScripted(bool fills, string label)
    {
        Open(fill: false, label);
        _lua = new LuaEnv();
        _lua.Lua["list"] = _list;
        _lua.Lua["fills"] = fills;
        _lua.DoString("""
            filled = 0
            local rows = {}
            for i = 1, 1000 do
              rows[i] = { rankText = tostring(i), name = "Player " .. i, scoreText = tostring(100000 - i * 37), mine = i == 8 }
            end
            local parts = setmetatable({}, { __mode = "k" })
            local function partsOf(cell)
              local p = parts[cell]
              if p == nil then
                local function text(name)
                  return cell:Find(name).SceneObject:GetComponent(typeof(UIText))
                end
                p = { rank = text("Rank"), name = text("Name"), score = text("Score"), mine = cell:Find("Mine").SceneObject }
                parts[cell] = p
              end
              return p
            end
            list.onAppear = function(i, cell, item)
              filled = filled + 1
              if not fills then
                return
              end
              local row = rows[i + 1]
              local p = partsOf(cell)
              p.rank.text = row.rankText
              p.name.text = row.name
              p.score.text = row.scoreText
              p.mine:SetActive(row.mine)
            end
            list:SetData(1000)
            """);
        Warm();
    }

    [Benchmark(OperationsPerInvoke = Frames, Baseline = true)]
    public void Standing()
    {
        for (int i = 0; i < Frames; i++)
        {
            _runtime.Step(1f / 60f);
        }
        _frames += Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Wheel() => Turn();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WheelUnfilled() => Turn();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WheelFilledByScript() => Turn();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WheelScriptNotFilling() => Turn();

    /// <summary>Ten drags of 20 frames, each let go to coast for 40 frames, alternately up and down.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void DragAndCoast()
    {
        var pointer = _runtime.Pointer;
        for (int d = 0; d < Frames / 60; d++)
        {
            float step = (d + _calls) % 2 == 0 ? 20f : -20f;
            var at = Centre - new Vector2(0f, step * 10f);
            pointer.Feed(at, true);
            _runtime.Step(1f / 60f);
            for (int i = 0; i < 20; i++)
            {
                at.Y += step;
                pointer.Feed(at, true);
                _runtime.Step(1f / 60f);
            }
            pointer.Feed(at, false);
            for (int i = 0; i < 39; i++)
            {
                _runtime.Step(1f / 60f);
            }
        }
        _calls++;
        _frames += Frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_lua is not null)
        {
            _filled = Convert.ToInt64(_lua.Lua["filled"]) - _filledAtWarm;
        }
        if (_frames > 0)
        {
            Console.WriteLine($"// {_label}: {_filled / (double)_frames:0.00} rows appeared per frame");
        }
        _lua?.Dispose();
        _runtime.Dispose();
    }

    /// <summary>300 frames of the wheel turned a notch a frame one way, then 300 the other way.</summary>
    private void Turn()
    {
        var pointer = _runtime.Pointer;
        for (int half = 0; half < 2; half++)
        {
            float notch = half == 0 ? -1f : 1f;
            for (int i = 0; i < Frames / 2; i++)
            {
                pointer.Feed(Centre, false, notch);
                _runtime.Step(1f / 60f);
            }
        }
        _frames += Frames;
    }

    private void Open(bool fill, string label)
    {
        _label = label;
        for (int i = 0; i < Rows; i++)
        {
            _rank[i] = (i + 1).ToString();
            _name[i] = "Player " + (i + 1);
            _score[i] = (100000 - (i + 1) * 37).ToString();
        }
        _runtime = new EngineRuntime(new EngineOptions { BuiltinResourceFolder = Path.Combine(AppContext.BaseDirectory, "Resources") });
        _runtime.Screen.SetSize(1920, 1080);
        LocaleManager.Init(new List<SystemLanguage> { SystemLanguage.English }, SystemLanguage.English);
        var root = new SceneObject("Canvas", new RectTransform());
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var window = TemplateInstantiator.Instantiate("Sample/UILeaderboard", root.Transform);
        var list = window.Transform.Find("Panel")!.Find("List")!;
        _scroll = list.SceneObject.GetComponent<ScrollRect>()!;
        _list = list.Find("Content")!.SceneObject.GetComponent<UITableView2>()!;
        _list.onAppear = fill ? Fill : Count;
        if (!label.Contains("script"))
        {
            _list.SetData(Rows);
            Warm();
        }
    }

    private void Count(int i, RectTransform cell, object? item) => _filled++;

    private void Fill(int i, RectTransform cell, object? item)
    {
        _filled++;
        if (!_parts.TryGetValue(cell, out var p))
        {
            p = (Text(cell, "Rank"), Text(cell, "Name"), Text(cell, "Score"), cell.Find("Mine")!.SceneObject);
            _parts.Add(cell, p);
        }
        p.Rank.text = _rank[i];
        p.Name.text = _name[i];
        p.Score.text = _score[i];
        p.Mine.SetActive(i == 7);
    }

    private static UIText Text(RectTransform cell, string name) => cell.Find(name)!.SceneObject.GetComponent<UIText>()!;

    /// <summary>Opens the list in its middle and runs each kind of motion twice, so every cell and buffer exists.</summary>
    private void Warm()
    {
        for (int i = 0; i < 3; i++)
        {
            _runtime.Step(1f / 60f);
        }
        _list.SetIndex(Rows / 2);
        for (int i = 0; i < 120; i++)
        {
            _runtime.Step(1f / 60f);
        }
        Turn();
        Turn();
        DragAndCoast();
        DragAndCoast();
        _filled = 0;
        _frames = 0;
        _filledAtWarm = _lua is null ? 0 : Convert.ToInt64(_lua.Lua["filled"]);
    }
}
