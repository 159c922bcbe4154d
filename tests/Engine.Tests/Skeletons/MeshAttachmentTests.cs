/*
 * Checks mesh attachments from file to drawn vertices: texture coordinates on the packed atlas
 * region, vertices bound to one bone or weighted over several, linked meshes, deform keys and
 * refused files. The tests share one skeleton text and one atlas text, and Load builds a fresh
 * asset from them, so no test sees another's state. World positions depend on the bones' world
 * transforms, which must be updated before vertices are computed.
 */
using Engine.Assets;
using Engine.Skeletons;

namespace Engine.Tests.Skeletons;

public class MeshAttachmentTests
{
    // "sq": a 30 x 20 picture packed as a 25 x 15 part, 5 from its left and 2 from its bottom (3 from its top);
    // "sqr": a 20 x 10 picture packed turned a quarter clockwise
    private const string Atlas = "page.png\nsize:100,50\nsq\nbounds:10,10,25,15\noffsets:5,2,30,20\nsqr\nbounds:50,10,20,10\nrotate:90\n";

    /// <summary>
    /// A weighted vertex is written as a bone count followed by bone index, x, y and weight for
    /// each bone. The first vertex of "weighted" is thus half on bone 1 and half on bone 2, and the
    /// second wholly on bone 0 at (5, 5). Its deform offset counts x and y per bone entry: 4 skips
    /// the two entries of the first vertex and lands on the second. The error cases below replace
    /// pieces of this text, so its spacing matters to them.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "a", "parent": "root", "x": 100 }, { "name": "b", "parent": "root", "y": 100, "rotation": 90 } ],
          "slots": [ { "name": "m", "bone": "b", "attachment": "sq" }, { "name": "w", "bone": "root", "attachment": "weighted" } ],
          "skins": [
            { "name": "default", "attachments": {
              "m": { "sq": { "type": "mesh", "uvs": [0, 0, 1, 0, 1, 1, 0, 1], "triangles": [0, 1, 2, 2, 3, 0],
                             "vertices": [0, 0, 10, 0, 10, 10, 0, 10], "hull": 4, "width": 30, "height": 20 } },
              "w": { "weighted": { "type": "mesh", "path": "sq", "uvs": [0, 0, 1, 1], "triangles": [0, 1, 0],
                                   "vertices": [2, 1, 0, 0, 0.5, 2, 0, 0, 0.5, 1, 0, 5, 5, 1], "hull": 2 } } } },
            { "name": "turned", "attachments": {
              "m": { "sq": { "type": "linkedmesh", "path": "sqr", "parent": "sq", "skin": "default" },
                     "own": { "type": "linkedmesh", "path": "sqr", "parent": "sq", "skin": "default", "timelines": false } } } }
          ],
          "animations": {
            "breathe": { "attachments": { "default": {
              "m": { "sq": { "deform": [ { "time": 0 }, { "time": 1, "offset": 2, "vertices": [5, 0] } ] } },
              "w": { "weighted": { "deform": [ { "time": 0, "curve": "stepped" }, { "time": 1, "offset": 4, "vertices": [10, 0] } ] } } } } }
          }
        }
        """;

    /// <summary>
    /// A scale of 1 keeps the file's units, so expected positions can be worked out directly from
    /// the JSON numbers.
    /// </summary>
    private static SkeletonDataAsset Load() => SkeletonDataAsset.FromText("meshes", Json, Atlas, _ => null, scale: 1f);

    [Fact]
    public void Mesh_texture_coordinates_land_on_the_packed_region()
    {
        var data = Load().GetSkeletonData()!;
        int m = data.FindSlot("m")!.Index;
        // The whole picture starts at x = 10 - 5 = 5 and is 30 wide, giving u from 0.05 to 0.35 on
        // the 100-pixel page. Its top is at y = 10 - 3 = 7 and its bottom at 27, and v counts from
        // the page's bottom: 1 - 7/50 = 0.86 and 1 - 27/50 = 0.46.
        var plain = (MeshAttachment)data.DefaultSkin!.GetAttachment(m, "sq")!;
        // the picture's corners, top left first; the stripped left border lies outside the packed part
        Assert.Equal([0.05f, 0.86f, 0.35f, 0.86f, 0.35f, 0.46f, 0.05f, 0.46f], plain.UVs.Select(v => MathF.Round(v, 4)).ToArray());

        var turned = (MeshAttachment)data.FindSkin("turned")!.GetAttachment(m, "sq")!;
        Assert.Same(plain.Vertices, turned.Vertices);   // a linked mesh shares its parent's geometry
        // Turned, the 20 x 10 picture covers x 50 to 60 and y 10 to 30 on the page. Its top left
        // corner therefore lands at the area's top right, (60/100, 1 - 10/50) = (0.6, 0.8), and
        // its top edge runs down the page.
        Assert.Equal([0.6f, 0.8f, 0.6f, 0.4f, 0.5f, 0.4f, 0.5f, 0.8f], turned.UVs.Select(v => MathF.Round(v, 4)).ToArray());
    }

    [Fact]
    public void Mesh_vertices_follow_their_bone_or_their_weights()
    {
        var data = Load().GetSkeletonData()!;
        var skeleton = new Skeleton(data);
        skeleton.SetSlotsToSetupPose();
        skeleton.UpdateWorldTransform();
        var world = new float[8];
        var plain = (MeshAttachment)skeleton.FindSlot("m")!.Attachment!;
        plain.ComputeWorldVertices(skeleton.FindSlot("m")!, world);
        // bone b stands at (0, 100) turned a quarter: its x axis points up
        Assert.Equal([0f, 100f, 0f, 110f, -10f, 110f, -10f, 100f], world.Select(v => MathF.Round(v, 4)).ToArray());

        var weighted = (MeshAttachment)skeleton.FindSlot("w")!.Attachment!;
        var w = new float[4];
        weighted.ComputeWorldVertices(skeleton.FindSlot("w")!, w);
        // Bone a puts the first vertex at (100, 0) and bone b at (0, 100); half of each gives (50,
        // 50).
        Assert.Equal([50f, 50f, 5f, 5f], w.Select(v => MathF.Round(v, 4)).ToArray());

        var mesh = new SkeletonMesh();
        mesh.Build(skeleton, Engine.Mathematics.Color.white, null);
        // Four vertices and six indices come from the first mesh, two vertices and three indices
        // from the weighted one.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(9, mesh.IndexCount);
        Assert.Equal([4, 5, 4], mesh.Indices[6..].ToArray());   // the second mesh's triangle, after the first's four vertices
    }

    [Fact]
    public void Deform_keys_move_mesh_vertices_while_the_slot_shows_the_mesh()
    {
        var data = Load().GetSkeletonData()!;
        var skeleton = new Skeleton(data);
        skeleton.SetSlotsToSetupPose();
        var state = new AnimationState(new AnimationStateData(data));
        // Looping is off so that at 1 second the last key holds and the animation does not start
        // over.
        state.SetAnimation(0, "breathe", false);
        var m = skeleton.FindSlot("m")!;
        var w = skeleton.FindSlot("w")!;
        var world = new float[8];
        var weighted = new float[4];

        state.Update(0.5f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        ((MeshAttachment)m.Attachment!).ComputeWorldVertices(m, world);
        // The deform adds half of 5 to the vertex's local x of 10, and bone b stands at y = 100
        // with its x axis upwards: 100 + 12.5.
        Assert.Equal((0f, 112.5f), (MathF.Round(world[2], 4), MathF.Round(world[3], 4)));   // the second vertex halfway to 5 further along the bone
        ((MeshAttachment)w.Attachment!).ComputeWorldVertices(w, weighted);
        Assert.Equal((5f, 5f), (weighted[2], weighted[3]));                                   // stepped: not yet

        state.Update(0.5f);
        // The animation keys no bones, so the world transforms computed above still hold and need
        // no second update.
        state.Apply(skeleton);
        ((MeshAttachment)w.Attachment!).ComputeWorldVertices(w, weighted);
        Assert.Equal((15f, 5f), (weighted[2], weighted[3]));

        // a linked mesh shares its parent's keys unless it says otherwise
        skeleton.SetSkin("turned");
        // Changing the skin puts another attachment in the slot, so the state is applied again
        // before reading. The linked mesh takes the key meant for its parent: 100 + 10 + 5 = 115.
        state.Apply(skeleton);
        ((MeshAttachment)m.Attachment!).ComputeWorldVertices(m, world);
        Assert.Equal((0f, 115f), (MathF.Round(world[2], 4), MathF.Round(world[3], 4)));
        // "own" exists only in the "turned" skin, so that skin has to be set first. With timelines
        // off the parent's key passes it by and the vertex stays at 110.
        skeleton.SetAttachment("m", "own");
        state.Apply(skeleton);
        ((MeshAttachment)m.Attachment!).ComputeWorldVertices(m, world);
        Assert.Equal((0f, 110f), (MathF.Round(world[2], 4), MathF.Round(world[3], 4)));
    }

    /// <summary>
    /// The mesh has vertices 0 to 3 and the skeleton bones 0 to 2. The last case starts at number 7
    /// and writes two, ending at 9 where four vertices hold 8 numbers.
    /// </summary>
    [Theory]
    [InlineData("\"triangles\": [0, 1, 2, 2, 3, 0]", "\"triangles\": [0, 1, 9]", "triangle on vertex 9")]
    [InlineData("\"parent\": \"sq\"", "\"parent\": \"nothing\"", "no parent mesh 'nothing'")]
    [InlineData("[2, 1, 0, 0, 0.5", "[2, 7, 0, 0, 0.5", "unknown bone 7")]
    [InlineData("\"offset\": 2, \"vertices\": [5, 0]", "\"offset\": 7, \"vertices\": [5, 0]", "past its 4 vertices")]
    public void A_broken_mesh_is_refused_with_its_reason(string part, string broken, string reason)
    {
        // The part must match the JSON text exactly: otherwise Replace changes nothing, the sound
        // file loads and the missing exception fails the test.
        var ex = Assert.Throws<SkeletonDataException>(() => SkeletonDataAsset.FromText("meshes", Json.Replace(part, broken), Atlas, _ => null, 1f));
        Assert.Contains(reason, ex.Message);
    }
}
