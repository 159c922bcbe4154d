using Engine.Scene;
using Engine.UI;

namespace Framework.UI;

/// <summary>The component on each cell object of a <see cref="UITableView"/>: a process-wide identity and the cell's rectangle.</summary>
public class UITableViewCell : Component
{
    private static int _guidCounter;

    /// <summary>Unique among the cells of the process; the first cell gets 1.</summary>
    public int guid { get; private set; }

    private RectTransform? _rectTransform;

    /// <summary>The cell's own rectangle (also before a cell made inactive has woken).</summary>
    public RectTransform? rectTransform
    {
        get => _rectTransform ?? Transform as RectTransform;
        private set => _rectTransform = value;
    }

    protected override void Awake()
    {
        guid = ++_guidCounter;
        rectTransform = Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();
    }
}
