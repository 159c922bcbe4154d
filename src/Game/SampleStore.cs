using System.Globalization;
using Engine.Diagnostics;
using Plinthar.Core;
using Sdk.Store;

namespace Game;

/// <summary>
/// The desktop store of the sample game: its listing (Settings/store.dev.json beside the program), the receipt key from
/// the secrets settings, and the owned purchases kept in the player's data folder. The local backend prices orders
/// from the same listing and checks receipts with the same key.
/// </summary>
public static class SampleStore
{
    public const string ListingFileName = "store.dev.json";
    public const string StateFileName = "store-purchases.json";

    /// <summary>Sets the store stand-in up; returns the backend's product table (id to price in US dollars), empty when there is no listing.</summary>
    public static Dictionary<string, string> Configure(string dataFolder, string programFolder, bool headless)
    {
        var store = StoreService.Instance;
        // without a window no one can agree to pay: headless runs cancel every purchase sheet
        store.SheetAnswer = headless ? StoreSheetAnswer.Cancel : StoreSheetAnswer.Show;
        store.StateFile = Path.Combine(dataFolder, StateFileName);
        try
        {
            store.SigningKey = PlintharSecrets.Instance.StoreSigningKey;
        }
        catch (PlintharConfigException ex)
        {
            EngineLog.Error("[Store] " + ex.Message);
        }
        var products = new Dictionary<string, string>(StringComparer.Ordinal);
        string listing = Path.Combine(programFolder, "Settings", ListingFileName);
        if (!File.Exists(listing))
        {
            EngineLog.Warning($"[Store] no listing at {listing}: the store offers nothing");
            return products;
        }
        try
        {
            foreach (var item in StoreListingFile.Load(listing))
            {
                store.Listings.Add(item);
                products[item.ProductId] = item.Price.ToString("0.00", CultureInfo.InvariantCulture);
            }
        }
        catch (Exception ex) when (ex is FormatException or IOException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"[Store] the listing {listing} cannot be read: {ex.Message}");
        }
        return products;
    }
}
