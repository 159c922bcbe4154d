using Engine.Assets;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Particles;

public class UIParticleSystemTests
{
    [Fact]
    public void The_ui_graphic_draws_the_particles_in_its_rect_with_their_sheet_frames()
    {
        using var scene = new UiScene();
        var rect = UiScene.Rect("sparkles", scene.Canvas.Transform, 200, 100, 50, 50);
        rect.SceneObject.SetActive(false);
        var ps = rect.SceneObject.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.rateOverTime = 0f;
        ps.startSpeedMin = ps.startSpeedMax = 0f;
        ps.startSizeMin = ps.startSizeMax = 10f;
        ps.startLifetimeMin = ps.startLifetimeMax = 1f;
        ps.startColor = new Color(0f, 1f, 0f, 1f);
        ps.textureSheetEnabled = true;
        ps.textureSheetTilesX = 2;
        ps.textureSheetTilesY = 1;
        var graphic = rect.SceneObject.AddComponent<UIParticleSystem>();
        graphic.texture = new Texture(2, 1, new byte[8]);
        graphic.scale = 2f;
        rect.SceneObject.SetActive(true);
        ps.Emit(1);
        scene.Frames(1);

        // one quad of 10 particle units at two canvas units each, centred on the rect's pivot
        var quad = DrawListProbe.BoundsOf(scene.Runtime.DrawList, new Color32(0, 255, 0, 255));
        Assert.NotNull(quad);
        var origin = rect.TransformPoint(System.Numerics.Vector3.Zero);
        Assert.Equal(20f, quad!.Value.width, 0.01f);
        Assert.Equal(origin.X, quad.Value.center.X, 0.01f);
        var list = scene.Runtime.DrawList;
        int first = list.Indices[DrawListProbe.FirstIndexOf(list, new Color32(0, 255, 0, 255))];
        Assert.Equal(0f, list.Vertices[first].Uv.X);       // the sheet's first frame: its left half
        Assert.Equal(0.5f, list.Vertices[first + 2].Uv.X);

        for (int i = 0; i < 36; i++)
        {
            scene.Frames(1);
        }
        first = list.Indices[DrawListProbe.FirstIndexOf(list, new Color32(0, 255, 0, 255))];
        Assert.Equal(0.5f, list.Vertices[first].Uv.X);    // past half its life: the right half
    }
}
