/*
 * Turns the profile JSON into a list that ScreenResolution searches for an orientation. Parse
 * either returns all entries or throws, so one bad entry rejects the whole document;
 * ScreenResolution catches the parse errors, logs them and keeps its earlier selection.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Framework.Utilities;

/// <summary>
/// The canvas-size profiles, stored as JSON among the built-in resources:
/// {"resolutionInfos": [{"Orientation": "LandscapeLeft" (or 3), "canvasSize": [1920, 1080]}, ...]}.
/// </summary>
public class ScreenResolutionAsset
{
    public List<ScreenResolutionInfo> resolutionInfos = new();

    /// <summary>Reads the profiles; text that is not such a document is refused with a format error.</summary>
    public static ScreenResolutionAsset Parse(string json)
    {
        var asset = new ScreenResolutionAsset();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // The kind is tested first because TryGetProperty throws on an element that is not an
        // object.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("resolutionInfos", out var infos) || infos.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the screen profiles need a \"resolutionInfos\" array");
        }
        foreach (var e in infos.EnumerateArray())
        {
            // A property missing from the entry keeps the default set here: LandscapeLeft, 1920 by
            // 1080.
            var info = new ScreenResolutionInfo();
            if (e.TryGetProperty("Orientation", out var o))
            {
                // A number is cast without checking that the enum defines it; a name must match in
                // case, and an unknown or null one throws ArgumentException.
                info.Orientation = o.ValueKind == JsonValueKind.Number
                    ? (ScreenOrientation)o.GetInt32()
                    : Enum.Parse<ScreenOrientation>(o.GetString() ?? "", ignoreCase: false);
            }
            if (e.TryGetProperty("canvasSize", out var size))
            {
                if (size.ValueKind != JsonValueKind.Array || size.GetArrayLength() != 2)
                {
                    throw new FormatException("a canvasSize is [width, height]");
                }
                info.canvasSize = new System.Numerics.Vector2(size[0].GetSingle(), size[1].GetSingle());
            }
            // Document order is kept and matters: the first profile of an orientation wins over
            // later duplicates.
            asset.resolutionInfos.Add(info);
        }
        return asset;
    }

    public override string ToString() => resolutionInfos.Count.ToString(CultureInfo.InvariantCulture) + " screen profiles";
}
