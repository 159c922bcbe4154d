using System.Numerics;
using Engine.Scene;
using Engine.Tests.Text;
using Engine.Text;

namespace Engine.Tests.Rendering;

public class WorldTextTests
{
    [Fact]
    public void A_world_text_draws_its_glyph_quads_inside_its_box_through_the_camera()
    {
        using var scene = new WorldScene(800, 600, 3f); // 100 pixels a unit
        var obj = new SceneObject("Label");
        obj.Transform.LocalPosition = new Vector3(1f, -1f, 0f);
        var text = obj.AddComponent<RtlWorldText>();
        text.font = TestFonts.Load("latin");
        text.size = new Vector2(4f, 1f);
        text.fontSize = 0.5f;
        text.text = "Ward 7";
        scene.Frame();

        var list = scene.Runtime.DrawList;
        // five visible glyphs, one quad each, all on one atlas page: one command
        Assert.Equal(5 * 4, list.VertexCount);
        Assert.Equal(1, list.CommandCount);
        foreach (var v in list.Vertices)
        {
            // the box spans x -1..3 and y -1.5..-0.5 in the world: screen x 300..700, y 150..250
            Assert.InRange(v.Position.X, 300f, 700f);
            Assert.InRange(v.Position.Y, 150f, 250f);
        }
        Assert.Equal(1, scene.Camera.DrawnRendererCount);

        text.text = "";
        scene.Frame();
        Assert.Equal(0, list.VertexCount);
        // moved out of view, it is culled
        text.text = "Ward 7";
        obj.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        scene.Frame();
        Assert.Equal(0, scene.Camera.DrawnRendererCount);
    }
}
