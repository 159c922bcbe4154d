using System.Numerics;
using Engine.Assets;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace Sdk.Store;

/// <summary>
/// The store's purchase sheet, drawn over the game on a canvas of its own: the product's title, description and price,
/// Buy and Cancel. The store's answer follows the person's choice.
/// </summary>
public sealed class StorePurchaseSheet : Component
{
    /// <summary>Above every canvas of the game, as the platform's sheet is.</summary>
    public const int SortingOrder = 30000;

    public const string FontPath = "Fonts/NotoSans-Regular";

    private StoreService? _store;
    private StoreProduct? _product;
    private bool _answered;

    public Text? Title { get; private set; }

    public Text? Price { get; private set; }

    public Button? BuyButton { get; private set; }

    public Button? CancelButton { get; private set; }

    internal static StorePurchaseSheet Open(StoreService store, StoreProduct product, StoreListing? listing)
    {
        var root = new SceneObject("StorePurchaseSheet");
        var rect = root.UseTransform<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 1f;
        root.AddComponent<GraphicRaycaster>();
        var sheet = root.AddComponent<StorePurchaseSheet>();
        sheet._store = store;
        sheet._product = product;

        var font = Resources.Load<FontAsset>(FontPath);
        // the dimmed game behind takes every touch while the sheet is up
        var dim = Box(rect, "Dim", new Color(0f, 0f, 0f, 0.6f), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dim.raycastTarget = true;
        var panel = Box(rect, "Panel", new Color(0.97f, 0.97f, 0.96f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(1100f, 480f));
        var storeName = Label(panel.rectTransform, "Store", font, "Desktop Store", 30, new Color(0.2f, 0.45f, 0.3f), new Vector2(0f, 190f), new Vector2(1000f, 50f));
        storeName.alignment = TextAlignment.MiddleLeft;
        string title = listing?.Title ?? product.LocalizedTitle;
        sheet.Title = Label(panel.rectTransform, "Title", font, title.Length > 0 ? title : product.ProductId, 48, new Color(0.1f, 0.1f, 0.1f), new Vector2(0f, 120f), new Vector2(1000f, 70f));
        sheet.Title.alignment = TextAlignment.MiddleLeft;
        var description = Label(panel.rectTransform, "Description", font, listing?.Description ?? product.LocalizedDescription, 32, new Color(0.35f, 0.35f, 0.35f), new Vector2(0f, 50f), new Vector2(1000f, 60f));
        description.alignment = TextAlignment.MiddleLeft;
        sheet.Price = Label(panel.rectTransform, "Price", font, listing?.PriceText ?? product.LocalizedPriceString, 44, new Color(0.1f, 0.1f, 0.1f), new Vector2(0f, -30f), new Vector2(1000f, 70f));
        sheet.Price.alignment = TextAlignment.MiddleLeft;
        sheet.CancelButton = MakeButton(panel.rectTransform, "Cancel", font, "Cancel", new Color(0.85f, 0.85f, 0.85f), new Color(0.15f, 0.15f, 0.15f), new Vector2(-260f, -150f));
        sheet.BuyButton = MakeButton(panel.rectTransform, "Buy", font, "Buy", new Color(0.05f, 0.5f, 0.3f), Color.white, new Vector2(260f, -150f));
        sheet.BuyButton.onClick.AddListener(sheet.OnBuy);
        sheet.CancelButton.onClick.AddListener(sheet.OnCancel);
        return sheet;
    }

    private void OnBuy() => Answer(true);

    private void OnCancel() => Answer(false);

    private void Answer(bool buy)
    {
        if (_answered || _store is null || _product is null)
        {
            return;
        }
        _answered = true;
        SceneObject.Destroy(SceneObject);
        _store.OnSheetChoice(_product, buy);
    }

    private static Image Box(RectTransform parent, string name, Color color, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.UseTransform<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(RectTransform parent, string name, FontAsset? font, string text, float size, Color color, Vector2 position, Vector2 box)
    {
        var obj = new SceneObject(name);
        var rect = obj.UseTransform<RectTransform>();
        rect.SetParent(parent, worldPositionStays: false);
        rect.anchoredPosition = position;
        rect.sizeDelta = box;
        var label = obj.AddComponent<Text>();
        label.font = font;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    private static Button MakeButton(RectTransform parent, string name, FontAsset? font, string caption, Color fill, Color ink, Vector2 position)
    {
        var image = Box(parent, name, fill, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(420f, 110f));
        image.raycastTarget = true;
        var button = image.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        Label(image.rectTransform, "Caption", font, caption, 44, ink, Vector2.Zero, new Vector2(400f, 100f));
        return button;
    }
}
