/*
 * Turns the text of a skeleton atlas into pages and regions whose texture coordinates are ready to
 * use. Parse walks the lines once, remembering the current page and region; a line without a colon
 * starts one of them, and a line with a colon fills in whichever was started last. Only after the
 * last line does Finish derive original sizes and texture coordinates, since these combine several
 * entries of a region with the size of its page. Regions passed to Add directly do not go through
 * Finish, so their coordinates stay as the caller set them.
 */
using System.Globalization;

namespace Engine.Skeletons;

/// <summary>
/// The text atlas of a skeleton: pages (one picture each) and their named regions. Both layouts of the format are
/// read: entries of "key: value" lines under a page or region name, with or without indentation and spaces
/// ("bounds"/"offsets" or the older "xy"/"size"/"orig"/"offset").
/// </summary>
public sealed class SkeletonAtlas
{
    /// <summary>
    /// Matches names exactly, case included. Regions with a repeated name are missing here but
    /// still listed in Regions.
    /// </summary>
    private readonly Dictionary<string, SkeletonAtlasRegion> _byName = new(StringComparer.Ordinal);

    public List<SkeletonAtlasPage> Pages { get; } = new();

    public List<SkeletonAtlasRegion> Regions { get; } = new();

    public SkeletonAtlasRegion? FindRegion(string name) => _byName.TryGetValue(name, out var r) ? r : null;

    /// <summary>Adds a region; the first of a name is the one found.</summary>
    public void Add(SkeletonAtlasRegion region)
    {
        Regions.Add(region);
        _byName.TryAdd(region.name, region);
    }

    /// <summary>Reads an atlas; a line it cannot read throws <see cref="SkeletonDataException"/> naming the line.</summary>
    public static SkeletonAtlas Parse(string text)
    {
        var atlas = new SkeletonAtlas();
        SkeletonAtlasPage? page = null;
        SkeletonAtlasRegion? region = null;
        // True at the start and after a blank line: the next line without a colon then names a
        // page instead of a region.
        bool newPage = true;
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0)
            {
                newPage = true;
                continue;
            }
            // The first colon decides, so a name containing one is taken for an entry.
            int colon = line.IndexOf(':');
            if (colon < 0)
            {
                if (newPage || page is null)
                {
                    page = new SkeletonAtlasPage { name = line };
                    atlas.Pages.Add(page);
                    // Entries that follow now describe the page, not the last region of the page
                    // before.
                    region = null;
                }
                else
                {
                    region = new SkeletonAtlasRegion { page = page, name = line };
                    atlas.Add(region);
                }
                newPage = false;
                continue;
            }
            newPage = false;
            string key = line[..colon].Trim();
            // Split returns at least one element even when nothing follows the colon, so values[0]
            // exists for every entry.
            string[] values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            try
            {
                // Entries ahead of the first page name have no owner and are skipped.
                if (region is not null)
                {
                    ReadRegionEntry(region, key, values);
                }
                else if (page is not null)
                {
                    ReadPageEntry(page, key, values);
                }
            }
            catch (FormatException)
            {
                throw new SkeletonDataException($"atlas line {n + 1} cannot be read: {line}");
            }
        }
        foreach (var r in atlas.Regions)
        {
            Finish(r);
        }
        return atlas;
    }

    private static void ReadPageEntry(SkeletonAtlasPage page, string key, string[] values)
    {
        // Keys without a case are ignored, so additional page settings do not stop the reading.
        switch (key)
        {
            case "size":
                page.width = Int(values, 0);
                page.height = Int(values, 1);
                break;
            case "pma":
                page.pma = values[0] == "true";
                break;
        }
    }

    private static void ReadRegionEntry(SkeletonAtlasRegion r, string key, string[] values)
    {
        switch (key)
        {
            case "xy":
                r.x = Int(values, 0);
                r.y = Int(values, 1);
                break;
            case "size":
                r.width = Int(values, 0);
                r.height = Int(values, 1);
                break;
            case "bounds":
                r.x = Int(values, 0);
                r.y = Int(values, 1);
                r.width = Int(values, 2);
                r.height = Int(values, 3);
                break;
            case "offset":
                r.offsetX = Int(values, 0);
                r.offsetY = Int(values, 1);
                break;
            case "orig":
                r.originalWidth = Int(values, 0);
                r.originalHeight = Int(values, 1);
                break;
            case "offsets":
                r.offsetX = Int(values, 0);
                r.offsetY = Int(values, 1);
                r.originalWidth = Int(values, 2);
                r.originalHeight = Int(values, 3);
                break;
            case "rotate":
                // Another angle, such as 180, is reported as an unreadable line, because the flag
                // can only express a quarter turn.
                r.rotate = values[0] switch
                {
                    "true" or "90" => true,
                    "false" or "0" => false,
                    _ => throw new FormatException(),
                };
                break;
            case "index":
                r.index = Int(values, 0);
                break;
        }
    }

    private static void Finish(SkeletonAtlasRegion r)
    {
        // Without original size entries nothing counts as stripped, so the picture is its own full
        // size.
        if (r.originalWidth == 0 && r.originalHeight == 0)
        {
            r.originalWidth = r.width;
            r.originalHeight = r.height;
        }
        // At least 1, so a page without a size entry does not divide by zero; float keeps the
        // fractions in the divisions below.
        float w = Math.Max(1, r.page.width);
        float h = Math.Max(1, r.page.height);
        // a turned region occupies height x width pixels of the page
        int packedW = r.rotate ? r.height : r.width;
        int packedH = r.rotate ? r.width : r.height;
        // Example: a turned 30 x 40 region at 10, 20 on a 100 x 200 page is packed as 40 x 30,
        // giving u 0.1, u2 0.5, v2 0.9 and v 0.75.
        r.u = r.x / w;
        r.u2 = (r.x + packedW) / w;
        // the page counts rows from the top; texture coordinates count from the bottom
        r.v2 = 1f - r.y / h;
        r.v = 1f - (r.y + packedH) / h;
    }

    /// <summary>
    /// A missing value raises the same exception as a malformed number, so Parse reports both with
    /// the line; surplus values are ignored.
    /// </summary>
    private static int Int(string[] values, int i)
    {
        if (i >= values.Length)
        {
            throw new FormatException();
        }
        return int.Parse(values[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
