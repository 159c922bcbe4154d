/*
 * Builds a small spine skeleton entirely from text held in memory, so skin tests need no asset
 * files. Asset hands the JSON and the atlas text to SkeletonDataAsset, and Parts reads back a
 * skin's attachment names so a test can tell which pieces were put together. The path values in
 * the JSON must match the region names in the atlas.
 */
using Engine.Assets;
using Engine.Skeletons;

namespace Client.Tests.Clinic;

/// <summary>
/// A small character skeleton made in the test: part skins of body, hair and face (with emotions), department skins
/// "1" to "3", the animation "idle_3", and the item slot "item_2_1" whose region lies on a second atlas page.
/// </summary>
internal static class CharacterFixture
{
    /// <summary>
    /// The blank line before each image name starts a new page, which puts the item region on a
    /// different texture from the body, hair and face regions.
    /// </summary>
    private const string Atlas = "\nrole.png\nsize:16,16\nfilter:Linear,Linear\npma:false\nb\nbounds:0,0,4,4\nh\nbounds:4,0,4,4\nf\nbounds:8,0,4,4\n"
        + "\nitems.png\nsize:16,16\nfilter:Linear,Linear\npma:false\nitem\nbounds:0,0,8,8\n";

    /// <summary>
    /// Several attachments share one region but keep different names: f02n and f02h both use region
    /// f, so the attachment name, not the picture, shows which emotion skin was applied.
    /// </summary>
    private const string Json = """
        {
          "skeleton": { "spine": "4.1.24" },
          "bones": [ { "name": "root" } ],
          "slots": [
            { "name": "body", "bone": "root" }, { "name": "hair", "bone": "root" }, { "name": "face", "bone": "root" },
            { "name": "item_2_1", "bone": "root", "attachment": "item_2_1" }
          ],
          "skins": [
            { "name": "default", "attachments": { "item_2_1": { "item_2_1": { "path": "item", "width": 8, "height": 8 } } } },
            { "name": "body/b01", "attachments": { "body": { "b01": { "path": "b", "width": 4, "height": 4 } } } },
            { "name": "hair/h01", "attachments": { "hair": { "h01": { "path": "h", "width": 4, "height": 4 } } } },
            { "name": "hair/h07", "attachments": { "hair": { "h07": { "path": "h", "width": 4, "height": 4 } } } },
            { "name": "face/f02/normal", "attachments": { "face": { "f02n": { "path": "f", "width": 4, "height": 4 } } } },
            { "name": "face/f02/happy", "attachments": { "face": { "f02h": { "path": "f", "width": 4, "height": 4 } } } },
            { "name": "1", "attachments": { "body": { "d1": { "path": "b", "width": 4, "height": 4 } } } },
            { "name": "2", "attachments": { "body": { "d2": { "path": "b", "width": 4, "height": 4 } } } },
            { "name": "3", "attachments": { "body": { "d3": { "path": "b", "width": 4, "height": 4 } } } }
          ],
          "animations": {
            "idle_3": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } }
          }
        }
        """;

    /// <summary>
    /// The texture callback ignores the page name and returns a 16 x 16 image at 4 bytes a pixel,
    /// matching the size lines of both atlas pages.
    /// </summary>
    public static SkeletonDataAsset Asset(string name = "nurse") => SkeletonDataAsset.FromText(name, Json, Atlas, _ => new Texture(16, 16, new byte[16 * 16 * 4]));

    /// <summary>The attachment names of a skin, in order.</summary>
    public static string[] Parts(Skin? skin) => skin is null ? [] : skin.Attachments.Select(a => a.Name).ToArray();
}
