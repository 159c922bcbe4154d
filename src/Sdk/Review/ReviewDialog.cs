using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Sdk.Review;

/// <summary>
/// The desktop's review sheet: a dimmed screen with "Rate this game?" and two buttons, drawn above every other
/// canvas. Clicking one closes the sheet and reports the choice.
/// </summary>
public sealed class ReviewDialog : IReviewDialog
{
    public const string Title = "Rate this game?";
    public const string RateLabel = "Rate";
    public const string LaterLabel = "Not now";
    public const int SortingOrder = 32000;
    public const string FontPath = "Fonts/NotoSans-Regular";

    /// <summary>The sheet on screen, or null.</summary>
    public SceneObject? Sheet { get; private set; }

    public void Show(Action<bool> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        if (SceneObject.IsLive(Sheet))
        {
            SceneObject.Destroy(Sheet);
        }
        var root = new SceneObject("UIReviewDialog", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        var font = Resources.Load<FontAsset>(FontPath);

        var dim = Rect("Dim", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        dim.raycastTarget = true;
        var panel = Rect("Panel", dim.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 380f)).AddComponent<Image>();
        panel.color = new Color(0.95f, 0.93f, 0.88f, 1f);
        Label("Title", panel.Transform, Title, 52f, new Vector2(0f, 70f), new Vector2(660f, 100f), new Color(0.1f, 0.1f, 0.12f, 1f), font);

        bool answered = false;
        void Choose(bool rate)
        {
            if (answered)
            {
                return;
            }
            answered = true;
            SceneObject.Destroy(root);
            if (ReferenceEquals(Sheet, root))
            {
                Sheet = null;
            }
            chosen(rate);
        }
        MakeButton("Later", panel.Transform, LaterLabel, new Vector2(-170f, -90f), new Color(0.55f, 0.57f, 0.6f, 1f), font).onClick.AddListener(() => Choose(false));
        MakeButton("Rate", panel.Transform, RateLabel, new Vector2(170f, -90f), new Color(0.18f, 0.62f, 0.33f, 1f), font).onClick.AddListener(() => Choose(true));
        Sheet = root;
    }

    private static SceneObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return obj;
    }

    private static void Label(string name, Transform parent, string text, float size, Vector2 position, Vector2 box, Color color, FontAsset? font)
    {
        var label = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box).AddComponent<Text>();
        label.font = font;
        label.fontSize = size;
        label.color = color;
        label.raycastTarget = false;
        label.text = text;
    }

    private static Button MakeButton(string name, Transform parent, string text, Vector2 position, Color color, FontAsset? font)
    {
        var obj = Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(280f, 100f));
        var image = obj.AddComponent<Image>();
        image.color = color;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        Label("Label", obj.Transform, text, 40f, Vector2.Zero, new Vector2(260f, 90f), new Color(1f, 1f, 1f, 1f), font);
        return button;
    }
}
