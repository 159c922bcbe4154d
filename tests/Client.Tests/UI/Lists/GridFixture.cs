using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;
using Framework.UI;
using World.Scripts.Data;

namespace Client.Tests.UI.Lists;

/// <summary>Advances the default timer once a frame, as the entry component does in the game.</summary>
internal sealed class DefaultTimerTicker : Component
{
    protected override void Update() => StrongTimer.Default.Update(SceneObject.Runtime.Time.DeltaTime);
}

/// <summary>Counts how often its object was switched off; the cell template carries one, so every cell does.</summary>
internal sealed class SleepCounter : Component
{
    public static int Disables;

    protected override void OnDisable() => Disables++;
}

/// <summary>
/// A grid list on the content of a 300×300 viewport at (100, 100), with a 100×100 cell template (pivot at its
/// centre); every appear and disappear is recorded, and cell sizes can be set per index.
/// </summary>
internal sealed class GridFixture : IDisposable
{
    public readonly ListScene Scene;
    public readonly UITableView2 List;
    public readonly SceneObject Template;
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, Vector2> Sizes = new();
    public int Refreshes;

    public GridFixture(UITableView2.Axis axis = UITableView2.Axis.Vertical, UITableView2.Corner corner = UITableView2.Corner.LeftTop, int unit = 1, float viewW = 300, float viewH = 300)
    {
        Scene = new ListScene(100, 100, viewW, viewH, axis == UITableView2.Axis.Horizontal);
        new SceneObject("ticker").AddComponent<DefaultTimerTicker>();
        var content = Scene.Content;
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        Template = new SceneObject("item", new RectTransform());
        ((RectTransform)Template.Transform).sizeDelta = new Vector2(100, 100);
        Template.AddComponent<Image>().color = Color.white;
        Template.AddComponent<SleepCounter>();
        Template.SetActive(false);
        List = content.SceneObject.AddComponent<UITableView2>();
        List.m_Item = Template;
        List.m_Axis = axis;
        List.m_Corner = corner;
        List.m_Unit = unit;
        List.onAppear = (i, cell, item) =>
        {
            Calls.Add("appear " + i);
            cell.sizeDelta = Sizes.TryGetValue(i, out var s) ? s : new Vector2(100, 100);
        };
        List.onDisappear = (i, cell, item) => Calls.Add("disappear " + i);
        List.onRefresh = () => Refreshes++;
        SleepCounter.Disables = 0;
    }

    public UITableView2 Grid => List;

    /// <summary>A cell's centre in the viewport's space: origin at its top-left corner, y up.</summary>
    public Vector2 InView(int i)
    {
        var cell = List.GetCell(i) ?? throw new Xunit.Sdk.XunitException("no cell for " + i);
        var view = Scene.View.WorldRect();
        var c = cell.WorldRect().center;
        return new Vector2(c.X - view.xMin, c.Y - view.yMax);
    }

    public int[] Rendered()
    {
        var shown = new List<int>();
        for (int i = 0; i < 10000; i++)
        {
            if (List.GetCell(i) is not null)
            {
                shown.Add(i);
            }
        }
        return shown.ToArray();
    }

    public void Dispose()
    {
        Scene.Dispose();
        StrongTimer.Default.Clear();
    }
}
