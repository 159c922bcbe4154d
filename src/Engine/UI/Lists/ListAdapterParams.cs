using Engine.Mathematics;

namespace Engine.UI.Lists;

/// <summary>Layout of a <see cref="ListAdapter{TParams, TItemViewsHolder}"/>: axis, item size, spacing, padding, content and viewport.</summary>
public class ListAdapterParams
{
    /// <summary>The scrolled rectangle; the scroll view's content when unset.</summary>
    public RectTransform? Content;

    /// <summary>The visible area; the scroll view's viewport when unset.</summary>
    public RectTransform? Viewport;

    public bool IsHorizontal;

    /// <summary>Every item's extent along the scroll axis.</summary>
    public float DefaultItemSize = 100f;

    /// <summary>The gap between two items.</summary>
    public float ContentSpacing;

    /// <summary>Space around the items inside the content, on all four sides.</summary>
    public RectOffset ContentPadding = new();
}
