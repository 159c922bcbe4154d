using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Scene;
using Engine.UI;

namespace Sdk.Sheets;

/// <summary>
/// Builds the small sheets the stand-ins show where a person must act (a review, a provider sign-in): a dimmed
/// screen above every other canvas with a panel, texts and buttons, all from the engine's UI.
/// </summary>
public sealed class StandInSheet
{
    public const int SortingOrder = 32000;
    public const string FontPath = "Fonts/NotoSans-Regular";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private bool _answered;

    private StandInSheet(SceneObject root, Transform panel, FontAsset? font)
    {
        Root = root;
        Panel = panel;
        Font = font;
    }

    /// <summary>The sheet's own root (its canvas); destroying it closes the sheet.</summary>
    public SceneObject Root { get; }

    /// <summary>The panel the texts and buttons go on; its children are found by the names given to them.</summary>
    public Transform Panel { get; }

    public FontAsset? Font { get; }

    /// <summary>Opens a sheet whose panel has <paramref name="size"/> in a 1920×1080 reference screen.</summary>
    public static StandInSheet Open(string name, Vector2 size, Color panelColor)
    {
        var root = new SceneObject(name, new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        var dim = Place("Dim", root.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        // the dim takes every click that misses the panel's buttons, so nothing beneath reacts while the sheet is up
        dim.raycastTarget = true;
        var panel = Place("Panel", dim.Transform, Centre, Centre, Vector2.Zero, size).AddComponent<Image>();
        panel.color = panelColor;
        return new StandInSheet(root, panel.Transform, Resources.Load<FontAsset>(FontPath));
    }

    public Text Label(string name, string text, float fontSize, Vector2 position, Vector2 box, Color color) =>
        MakeLabel(name, Panel, text, fontSize, position, box, color);

    public Button Button(string name, string text, Vector2 position, Vector2 size, Color color)
    {
        var obj = Place(name, Panel, Centre, Centre, position, size);
        var image = obj.AddComponent<Image>();
        image.color = color;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = image;
        MakeLabel("Label", obj.Transform, text, 40f, Vector2.Zero, size - new Vector2(20f, 10f), new Color(1f, 1f, 1f, 1f));
        return button;
    }

    /// <summary>A click on <paramref name="button"/> closes the sheet and runs <paramref name="answer"/>; only the sheet's first answer counts.</summary>
    public void Answers(Button button, Action answer)
    {
        button.onClick.AddListener(() =>
        {
            if (_answered)
            {
                return;
            }
            _answered = true;
            Close();
            answer();
        });
    }

    public void Close() => SceneObject.Destroy(Root);

    private Text MakeLabel(string name, Transform parent, string text, float fontSize, Vector2 position, Vector2 box, Color color)
    {
        var label = Place(name, parent, Centre, Centre, position, box).AddComponent<Text>();
        label.font = Font;
        label.fontSize = fontSize;
        label.color = color;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    private static SceneObject Place(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, worldPositionStays: false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = Centre;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return obj;
    }
}
