/*
 * Builds the small skeleton the role and mover tests share, from text held in memory, so no asset
 * files are read. Asset parses the JSON and atlas, Make hangs the resulting skeleton under a new
 * object with the wanted controller, and Parts turns a composed skin into strings that are easy to
 * compare. The tests depend on the exact skin, slot and animation names defined here.
 */
using Engine.Assets;
using Engine.Scene;
using Engine.Skeletons;

namespace Client.Tests.World;

/// <summary>
/// A small character skeleton made in the test: part skins "body/1", "body/2", "hair/3", "face/012/normal"; the four
/// walk and idle directions, and "wave" (one second, played once).
/// </summary>
internal static class RoleFixture
{
    /// <summary>
    /// The region names must equal the attachment names in the JSON, since those attachments give
    /// no path of their own and are looked up by name.
    /// </summary>
    private const string Atlas = "\nrole.png\nsize:16,16\nfilter:Linear,Linear\npma:false\nb1\nbounds:0,0,4,4\nb2\nbounds:4,0,4,4\nh3\nbounds:8,0,4,4\nf\nbounds:12,0,4,4\n";

    /// <summary>
    /// The order of the slots sets the indexes the tests expect: body 0, hair 1, face 2. There are
    /// no skins for top, pants or shoes, so values for those slots give the missing-skin case. The
    /// last key at time 1 makes each animation one second long.
    /// </summary>
    private const string Json = """
        {
          "skeleton": { "spine": "4.1.24" },
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "body", "bone": "root" }, { "name": "hair", "bone": "root" }, { "name": "face", "bone": "root" } ],
          "skins": [
            { "name": "default", "attachments": {} },
            { "name": "body/1", "attachments": { "body": { "b1": { "width": 4, "height": 4 } } } },
            { "name": "body/2", "attachments": { "body": { "b2": { "width": 4, "height": 4 } } } },
            { "name": "hair/3", "attachments": { "hair": { "h3": { "width": 4, "height": 4 } } } },
            { "name": "face/012/normal", "attachments": { "face": { "f": { "width": 4, "height": 4 } } } }
          ],
          "animations": {
            "idle_1": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "idle_3": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "idle_4": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "walk_1": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "walk_2": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "walk_3": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "walk_4": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 10 } ] } } },
            "wave": { "bones": { "root": { "rotate": [ { "value": 0 }, { "time": 1, "value": 90 } ] } } }
          }
        }
        """;

    /// <summary>
    /// The texture callback ignores the page name and returns the built-in white texture, so
    /// "role.png" need not exist.
    /// </summary>
    public static SkeletonDataAsset Asset() => SkeletonDataAsset.FromText("role", Json, Atlas, _ => Texture.White);

    /// <summary>A character object: a child carries the skeleton, the object the controller of type T.</summary>
    public static T Make<T>(string name = "role") where T : global::World.Scripts.Controllers.SpineController, new()
    {
        var o = new SceneObject(name);
        var body = new SceneObject("skeleton");
        // The skeleton sits on a child, so a controller can turn it without turning the object
        // itself.
        body.Transform.SetParent(o.Transform);
        var skeleton = body.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = Asset();
        skeleton.Initialize(true);
        var controller = o.AddComponent<T>();
        // The link is set after AddComponent, so nothing that runs while the component is being
        // added can use the skeleton. A test that needs it at activation builds its own inactive
        // object instead.
        controller.skeletonAnimation = skeleton;
        return controller;
    }

    /// <summary>The attachments of the composed skin, as "slot index:name", in order.</summary>
    public static string[] Parts(Skin skin)
    {
        // Nothing is sorted here, because tests compare the order in which the parts were
        // composed. An empty skin gives an empty array.
        var list = new List<string>();
        foreach (var entry in skin.Attachments)
        {
            list.Add(entry.SlotIndex + ":" + entry.Name);
        }
        return list.ToArray();
    }
}
