/*
 * Turns a JSON listing file into StoreListing records in file order; one bad product rejects the
 * whole file with an exception, so no partial list is returned.
 */
using System.Globalization;
using System.Text.Json;

namespace Sdk.Store;

/// <summary>Reads a store listing file: {"products":[{"id","title","description","price" (decimal text),"currency"}]}.</summary>
public static class StoreListingFile
{
    public static List<StoreListing> Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<StoreListing>();
        if (!doc.RootElement.TryGetProperty("products", out var products) || products.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"'{path}' has no \"products\" array");
        }
        foreach (var item in products.EnumerateArray())
        {
            string id = Text(item, "id");
            string priceText = Text(item, "price");
            // The price must be JSON text: "4.99" parses alike under every culture, while a bare
            // 4.99 comes back from Text as empty and is rejected here.
            if (id.Length == 0 || !decimal.TryParse(priceText, NumberStyles.Number, CultureInfo.InvariantCulture, out decimal price) || price <= 0m)
            {
                throw new FormatException($"'{path}' lists a product without an id or a positive price");
            }
            string currency = Text(item, "currency");
            list.Add(new StoreListing(id, Text(item, "title"), Text(item, "description"), price, currency.Length == 0 ? "USD" : currency));
        }
        return list;
    }

    /// <summary>
    /// A missing or non-string value becomes empty, so a title may be blank, while an empty id or
    /// price fails in Load and an empty currency becomes USD.
    /// </summary>
    private static string Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;
}
