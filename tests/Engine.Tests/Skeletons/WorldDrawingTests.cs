/*
 * Draws a skeleton and a particle system between two sprites and reads the finished vertex list to
 * see what was drawn, in which order and where. The sorting orders 0 to 3 put the back sprite
 * first, then the skeleton, the particles and the front sprite, and the fixed vertex indices below
 * rely on that order. Moving the skeleton out of view then shows that it alone drops out.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Scene;
using Engine.Skeletons;
using Engine.Tests.Rendering;

namespace Engine.Tests.Skeletons;

public class WorldDrawingTests
{
    [Fact]
    public void Cameras_draw_skeletons_and_particles_by_sorting_order_where_they_stand()
    {
        using var crane = new CraneFixture();
        using var world = new WorldScene();      // 60 pixels per unit, the origin at the screen's centre
        world.Sprite("front", 0f, 0f, order: 3);
        world.Sprite("back", 0f, 0f, order: 0);
        var skeletonObj = new SceneObject("crane");
        // Both objects stay inactive until their fields are set, so the components start with
        // their final settings.
        skeletonObj.SetActive(false);
        var sa = skeletonObj.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = crane.Asset;
        sa.initialSkinName = "steel";
        sa.sortingOrder = 1;
        skeletonObj.SetActive(true);
        var fx = new SceneObject("fx");
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.rateOverTime = 60f;
        ps.startSpeedMin = ps.startSpeedMax = 0f;
        ps.startSizeMin = ps.startSizeMax = 0.5f;
        ps.startColor = new Color(0f, 0f, 1f, 1f);
        fx.AddComponent<ParticleSystemRenderer>().sortingOrder = 2;
        fx.SetActive(true);
        world.Frame();
        world.Frame();

        var v = world.Runtime.DrawList.Vertices;
        // Four vertices to a quad: one quad for back, three for the skeleton, one for each
        // particle and one for front.
        Assert.Equal(4 + 12 + 4 * ps.particleCount + 4, v.Length);
        Assert.Equal(["back"], world.DrawOrder("back", "front")[..1]);
        Assert.Equal(["front"], world.DrawOrder("back", "front")[^1..]);
        // the lamp quad, the skeleton's last, centred on (1, 0.2) in the world
        var lamp = (v[4 + 8].Position + v[4 + 10].Position) / 2f;
        // At 60 pixels per unit, (1, 0.2) lies 60 and 12 pixels from the screen's centre at (400,
        // 300), which gives (460, 312).
        Assert.Equal(400f + 60f, lamp.X, 0.01f);
        Assert.Equal(300f + 12f, lamp.Y, 0.01f);
        Assert.Equal(new Color32(0, 0, 255, 255), v[16].Color);   // then the particles

        // out of the camera's view the skeleton is not drawn
        skeletonObj.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        world.Frame();
        // The two sprites make up the eight vertices, and the particles are still drawn.
        Assert.Equal(8 + 4 * ps.particleCount, world.Runtime.DrawList.VertexCount);
        world.Frame();
        Assert.False(sa.isVisible);
    }
}
