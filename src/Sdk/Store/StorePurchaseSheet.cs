/*
 * Asks the person to buy or cancel one product and reports a single choice to the store service.
 * Open builds the frame, attaches this component to its root, hands it the store and product, then
 * wires both buttons. A click goes through OnBuy or OnCancel to Answer, which removes the sheet
 * and calls StoreService.OnSheetChoice, where the payment or the cancellation is carried out.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Sdk.Sheets;

namespace Sdk.Store;

/// <summary>
/// The store's purchase sheet, drawn over the game on a stand-in sheet of its own: the product's title, description and price,
/// Buy and Cancel. The store's answer follows the person's choice.
/// </summary>
public sealed class StorePurchaseSheet : Component
{
    private StoreService? _store;
    private StoreProduct? _product;
    private bool _answered;

    public Text? Title { get; private set; }

    public Text? Price { get; private set; }

    public Button? BuyButton { get; private set; }

    public Button? CancelButton { get; private set; }

    internal static StorePurchaseSheet Open(StoreService store, StoreProduct product, StoreListing? listing)
    {
        var frame = StandInSheet.Open("StorePurchaseSheet", new Vector2(1100f, 480f), new Color(0.97f, 0.97f, 0.96f));
        // the platform's sheet rises from the bottom of the screen
        var panel = (RectTransform)frame.Panel;
        // With both anchors at the bottom centre, the offset set next counts upwards from the
        // parent's bottom edge.
        panel.anchorMin = panel.anchorMax = new Vector2(0.5f, 0f);
        panel.anchoredPosition = new Vector2(0f, 260f);
        var sheet = frame.Root.AddComponent<StorePurchaseSheet>();
        sheet._store = store;
        sheet._product = product;
        var ink = new Color(0.1f, 0.1f, 0.1f);
        Left(frame.Label("Store", "Desktop Store", 30f, new Vector2(0f, 190f), new Vector2(1000f, 50f), new Color(0.2f, 0.45f, 0.3f)));
        // The title falls back only when there is no listing; a listing with an empty title shows
        // the product id, not LocalizedTitle.
        string title = listing?.Title ?? product.LocalizedTitle;
        sheet.Title = Left(frame.Label("Title", title.Length > 0 ? title : product.ProductId, 48f, new Vector2(0f, 120f), new Vector2(1000f, 70f), ink));
        Left(frame.Label("Description", listing?.Description ?? product.LocalizedDescription, 32f, new Vector2(0f, 50f), new Vector2(1000f, 60f), new Color(0.35f, 0.35f, 0.35f)));
        sheet.Price = Left(frame.Label("Price", listing?.PriceText ?? product.LocalizedPriceString, 44f, new Vector2(0f, -30f), new Vector2(1000f, 70f), ink));
        sheet.CancelButton = frame.Button("Cancel", "Cancel", new Vector2(-260f, -150f), new Vector2(420f, 110f), new Color(0.85f, 0.85f, 0.85f));
        if (sheet.CancelButton.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } caption)
        {
            caption.color = new Color(0.15f, 0.15f, 0.15f);
        }
        sheet.BuyButton = frame.Button("Buy", "Buy", new Vector2(260f, -150f), new Vector2(420f, 110f), new Color(0.05f, 0.5f, 0.3f));
        sheet.BuyButton.onClick.AddListener(sheet.OnBuy);
        sheet.CancelButton.onClick.AddListener(sheet.OnCancel);
        return sheet;
    }

    private void OnBuy() => Answer(true);

    private void OnCancel() => Answer(false);

    private void Answer(bool buy)
    {
        // The first choice wins: another click that arrives before the sheet is gone stops here,
        // as a second Pay would replace the owned purchase with a new transaction.
        if (_answered || _store is null || _product is null)
        {
            return;
        }
        _answered = true;
        SceneObject.Destroy(SceneObject);
        // Until this call clears the service's pending product id, InitiatePurchase refuses other
        // available, unowned products with ExistingPurchasePending.
        _store.OnSheetChoice(_product, buy);
    }

    private static Text Left(Text label)
    {
        label.alignment = TextAlignment.MiddleLeft;
        return label;
    }
}
