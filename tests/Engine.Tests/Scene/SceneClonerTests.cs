/*
 * Checks what SceneCloner.Clone carries over when it duplicates a scene object with its children
 * and components. The first test builds a small UI tree, clones it under another parent and
 * compares placement, component values and references, then edits the original to prove the copy
 * is independent. The second looks at timing: whether the copied values are in place when Awake
 * runs, and whether an inactive original gives an inactive copy. Holder serves both as the
 * component whose members call for different treatment.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests.Scene;

public class SceneClonerTests
{
    /// <summary>A component with the kinds of members a copy must tell apart.</summary>
    private sealed class Holder : Component
    {
        public int number;
        public string? label;
        public Vector2 size;
        public SceneObject? inside;
        public Image? outside;
        public List<int> items = new();
        public Action? callback;
        /// <summary>
        /// Keeps what number held when Awake ran; -1 means Awake has not run.
        /// </summary>
        public int AwakeNumber { get; private set; } = -1;

        public int Counter { get; set; }

        protected override void Awake() => AwakeNumber = number;
    }

    [Fact]
    public void A_copy_has_the_tree_placement_and_values_with_references_inside_it_remapped()
    {
        using var runtime = new EngineRuntime();
        // Never parented under root, so a reference to it points outside the cloned tree.
        var outsideImage = new SceneObject("elsewhere", new RectTransform()).AddComponent<Image>();
        var root = new SceneObject("cell", new RectTransform());
        var rt = (RectTransform)root.Transform;
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(120, 40);
        rt.anchoredPosition = new Vector2(7, -9);
        var label = new SceneObject("label", new RectTransform());
        label.Transform.SetParent(root.Transform, false);
        var text = label.AddComponent<Engine.UI.Text>();
        text.text = "hello";
        text.color = Color.red;
        var hidden = new SceneObject("hidden", new RectTransform());
        hidden.Transform.SetParent(root.Transform, false);
        hidden.SetActive(false);
        var holder = root.AddComponent<Holder>();
        holder.number = 5;
        holder.label = "five";
        holder.size = new Vector2(3, 4);
        holder.inside = label;
        holder.outside = outsideImage;
        holder.items.Add(1);
        holder.callback = () => { };
        holder.Counter = 9;
        // Only the component is disabled; the object stays active, and the copy must keep the two
        // states apart.
        holder.Enabled = false;
        var parent = new SceneObject("parent", new RectTransform());

        var copy = SceneCloner.Clone(root, parent.Transform);

        Assert.NotSame(root, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        var crt = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal((rt.anchorMin, rt.anchorMax, rt.pivot, rt.sizeDelta, rt.anchoredPosition), (crt.anchorMin, crt.anchorMax, crt.pivot, crt.sizeDelta, crt.anchoredPosition));
        // Children keep their order, and the inactive one is copied as well.
        Assert.Equal(["label", "hidden"], new[] { copy.Transform.GetChild(0).Name, copy.Transform.GetChild(1).Name });
        Assert.False(copy.Transform.GetChild(1).SceneObject.ActiveSelf);
        var copiedText = copy.Transform.GetChild(0).SceneObject.GetComponent<Engine.UI.Text>()!;
        Assert.NotSame(text, copiedText);
        Assert.Equal("hello", copiedText.text);
        Assert.Equal(Color.red, copiedText.color);

        var h = copy.GetComponent<Holder>()!;
        Assert.Equal((5, "five", new Vector2(3, 4), 9), (h.number, h.label, h.size, h.Counter));
        Assert.Same(copy.Transform.GetChild(0).SceneObject, h.inside);     // inside the tree: the copy's own
        Assert.Same(outsideImage, h.outside);                              // outside it: kept
        Assert.Empty(h.items);                                             // collections start fresh
        Assert.Null(h.callback);                                           // no shared listeners
        Assert.False(h.Enabled);
        Assert.True(copy.ActiveSelf);

        // Edits to the original after cloning must not show in the copy.
        holder.number = 6;
        text.text = "changed";
        Assert.Equal(5, h.number);
        Assert.Equal("hello", copiedText.text);
    }

    [Fact]
    public void A_copy_wakes_with_its_values_in_place_and_keeps_an_inactive_original_inactive()
    {
        using var runtime = new EngineRuntime();
        var root = new SceneObject("template", new RectTransform());
        // The root is active, so Awake has already run here with number still 0, leaving the
        // original's AwakeNumber at 0.
        root.AddComponent<Holder>().number = 3;
        var copy = SceneCloner.Clone(root);
        // The value 3 cannot come from the original's AwakeNumber, which is 0, so the copy's own
        // Awake ran after number was filled in.
        Assert.Equal(3, copy.GetComponent<Holder>()!.AwakeNumber);

        root.SetActive(false);
        var asleep = SceneCloner.Clone(root);
        Assert.False(asleep.ActiveSelf);
        // Still the initial -1: Awake has not run on the inactive copy, and the original's 0 was
        // not carried over.
        Assert.Equal(-1, asleep.GetComponent<Holder>()!.AwakeNumber);
    }
}
