using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Lists;

/// <summary>The views of one shown item of a <see cref="ListAdapter{TParams, TItemViewsHolder}"/>: its root rectangle and the item it is bound to.</summary>
public class ItemViewsHolder
{
    /// <summary>The item the holder shows now; -1 before it is bound.</summary>
    public int ItemIndex { get; set; } = -1;

    public RectTransform? root { get; private set; }

    /// <summary>
    /// Takes an existing rectangle as the holder's root, parents it to the list's content and binds it to an item;
    /// optionally activates the root and collects the views below it.
    /// </summary>
    public void Init(RectTransform existingRoot, RectTransform parent, int itemIndex, bool activateRootGameObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(existingRoot);
        ArgumentNullException.ThrowIfNull(parent);
        root = existingRoot;
        root.SetParent(parent, worldPositionStays: false);
        root.LocalScale = Vector3.One;
        ItemIndex = itemIndex;
        if (activateRootGameObject)
        {
            root.SceneObject.SetActive(true);
        }
        if (callCollectViews)
        {
            CollectViews();
        }
    }

    /// <summary>Finds the views below the root; a derived holder keeps what it needs.</summary>
    public virtual void CollectViews()
    {
    }
}
