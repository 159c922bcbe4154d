using System.Numerics;
using Engine.Assets;

namespace BundleBuild;

/// <summary>
/// Packs the pictures used together into atlas pages: every folder named "NAME.atlas" below the content's asset
/// folder becomes one page, "NAME.atlas.png" beside the folder, and each picture in it ("NAME.atlas/a.png") is
/// stored as a region of that page under its own path, so whoever loads it as a sprite gets a sprite of the shared
/// page. Sprites have their pivot in the centre and 100 pixels per unit unless "NAME.atlas/atlas.json" says
/// otherwise: {"pivot": [x, y], "pixelsPerUnit": n}.
/// </summary>
public static class AtlasFolders
{
    public const string Suffix = ".atlas";

    /// <summary>Packs the atlas folders below <paramref name="folder"/> into the builder (replacing what it added of them); returns the page count.</summary>
    public static int Add(BundleBuilder builder, string folder, string assetRoot = "Assets")
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        int pages = 0;
        foreach (string dir in Directory.EnumerateDirectories(folder, "*" + Suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, dir).Replace('\\', '/');
            AddAtlas(builder, dir, assetRoot + "/" + relative);
            pages++;
        }
        return pages;
    }

    private static void AddAtlas(BundleBuilder builder, string dir, string assetDir)
    {
        var (pivot, pixelsPerUnit) = ReadSettings(Path.Combine(dir, "atlas.json"));
        var files = Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal).ToArray();
        if (files.Length == 0)
        {
            return;
        }
        var pictures = new List<SpriteAtlasPacker.Picture>(files.Length);
        foreach (string file in files)
        {
            try
            {
                var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(file));
                pictures.Add(new SpriteAtlasPacker.Picture(Path.GetFileName(file), w, h, rgba));
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException($"{file}: {ex.Message}", ex);
            }
        }
        var page = SpriteAtlasPacker.Pack(pictures);
        string pagePath = assetDir + ".png";
        builder.Add(pagePath, PngCodec.Encode(page.Width, page.Height, page.RgbaTopDown), typeof(Texture));
        for (int i = 0; i < pictures.Count; i++)
        {
            var region = new SpriteRegion(pagePath, page.Rects[i], pivot, pixelsPerUnit);
            builder.Add(assetDir + "/" + pictures[i].Name, region.ToBytes(), typeof(SpriteRegion));
        }
    }

    private static (Vector2 Pivot, float PixelsPerUnit) ReadSettings(string file)
    {
        var pivot = new Vector2(0.5f, 0.5f);
        float ppu = 100f;
        if (!File.Exists(file))
        {
            return (pivot, ppu);
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
        var root = doc.RootElement;
        if (root.TryGetProperty("pivot", out var p))
        {
            pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
        }
        if (root.TryGetProperty("pixelsPerUnit", out var u))
        {
            ppu = u.GetSingle();
        }
        return (pivot, ppu);
    }
}
