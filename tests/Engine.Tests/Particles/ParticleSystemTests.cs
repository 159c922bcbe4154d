using System.Numerics;
using Engine.Mathematics;
using Engine.Particles;
using Engine.Scene;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static (EngineRuntime, ParticleSystem) Fountain(Action<ParticleSystem> setup)
    {
        var runtime = new EngineRuntime();
        var obj = new SceneObject("fountain");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        setup(ps);
        obj.SetActive(true);
        return (runtime, ps);
    }

    private static List<int> Counts(EngineRuntime runtime, ParticleSystem ps, int frames, float dt = 0.1f)
    {
        var counts = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(dt);
            counts.Add(ps.particleCount);
        }
        return counts;
    }

    [Fact]
    public void Rate_and_lifetime_give_the_particle_count_over_time()
    {
        var (runtime, ps) = Fountain(p =>
        {
            p.rateOverTime = 8f;           // one each frame of an eighth of a second
            p.startLifetimeMin = p.startLifetimeMax = 0.3f;
            p.duration = 1f;
            p.loop = false;
        });
        using var _ = runtime;
        // each lives through three frames; emission ends after one second, then the last ones live out
        Assert.Equal([1, 2, 3, 3, 3, 3, 3, 3, 2, 1, 0, 0], Counts(runtime, ps, 12, 0.125f));
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Bursts_emit_at_their_time_and_again_each_loop()
    {
        var (runtime, ps) = Fountain(p =>
        {
            p.rateOverTime = 0f;
            p.startLifetimeMin = p.startLifetimeMax = 0.15f;
            p.duration = 0.5f;
            p.bursts.Add(new ParticleBurst { time = 0.2f, count = 5, cycles = 2, repeatInterval = 0.1f });
        });
        using var _ = runtime;
        // a burst at 0.2 and its repeat at 0.3, in every cycle of half a second
        Assert.Equal([0, 5, 10, 5, 0, 0, 5, 10, 5, 0], Counts(runtime, ps, 10));
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_gravity_bends_them()
    {
        static Vector3[] Run(float gravity)
        {
            var (runtime, ps) = Fountain(p =>
            {
                p.rateOverTime = 20f;
                p.startSpeedMin = 1f;
                p.startSpeedMax = 3f;
                p.gravityModifier = gravity;
            });
            using var _ = runtime;
            Counts(runtime, ps, 5);
            return ps.GetParticles().ToArray().Select(x => x.position).ToArray();
        }

        var a = Run(0f);
        var b = Run(0f);
        Assert.Equal(a, b);
        Assert.True(a.Distinct().Count() > 1);             // the speeds and angles do vary
        var bent = Run(1f);
        Assert.Equal(a.Length, bent.Length);
        Assert.All(a.Zip(bent), pair => Assert.True(pair.Second.Y <= pair.First.Y));
        Assert.True(bent[0].Y < a[0].Y);                     // the oldest has fallen
    }

    [Fact]
    public void Stop_lets_particles_live_out_and_clear_removes_them()
    {
        var (runtime, ps) = Fountain(p =>
        {
            p.rateOverTime = 10f;
            p.startLifetimeMin = p.startLifetimeMax = 0.25f;
        });
        using var _ = runtime;
        Counts(runtime, ps, 3);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.Equal([2, 1, 0], Counts(runtime, ps, 3));
        Assert.True(ps.isStopped);
        ps.Play();
        Counts(runtime, ps, 2);
        Assert.Equal(2, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void World_particles_stay_behind_and_local_ones_move_with_the_object()
    {
        foreach (var space in new[] { ParticleSystemSimulationSpace.World, ParticleSystemSimulationSpace.Local })
        {
            var (runtime, ps) = Fountain(p =>
            {
                p.simulationSpace = space;
                p.startSpeedMin = p.startSpeedMax = 0f;
                p.rateOverTime = 10f;
            });
            using var _ = runtime;
            ps.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            runtime.Step(0.1f);
            ps.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            runtime.Step(0.01f);
            // stored where it was emitted, in the space it lives in
            Assert.Equal(space == ParticleSystemSimulationSpace.World ? 2f : 0f, ps.GetParticles()[0].position.X);
            var mesh = new ParticleMesh();
            var toWorld = space == ParticleSystemSimulationSpace.Local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            mesh.Build(ps, toWorld, Color.white);
            // drawn where it lives: left behind at x = 2, or carried to x = 5
            Assert.Equal(space == ParticleSystemSimulationSpace.World ? 2f : 5f, (mesh.Vertices[0].Position.X + mesh.Vertices[2].Position.X) / 2f, 1e-4f);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]       // first frame: the top left cell of a 2 × 2 sheet
    [InlineData(0.3f, 0.5f, 0.5f)]   // second frame: top right
    [InlineData(0.6f, 0f, 0f)]       // third: bottom left
    [InlineData(0.99f, 0.5f, 0f)]    // last
    public void The_texture_sheet_frame_follows_the_age(float age, float u, float v)
    {
        using var runtime = new EngineRuntime();
        var ps = new SceneObject("sheet").AddComponent<ParticleSystem>();
        ps.textureSheetEnabled = true;
        ps.textureSheetTilesX = ps.textureSheetTilesY = 2;
        var p = new Particle { age = age, lifetime = 1f };
        var uv = ps.UvOf(p);
        Assert.Equal((u, v, 0.5f, 0.5f), (uv.x, uv.y, uv.width, uv.height));
    }

    [Fact]
    public void Size_and_colour_change_over_a_life()
    {
        using var runtime = new EngineRuntime();
        var ps = new SceneObject("fade").AddComponent<ParticleSystem>();
        ps.sizeOverLifetimeStart = 1f;
        ps.sizeOverLifetimeEnd = 0f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        var p = new Particle { age = 0.25f, lifetime = 1f, startSize = 2f, startColor = new Color(1f, 0f, 0f, 1f) };
        Assert.Equal(1.5f, ps.SizeOf(p), 1e-5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.75f), ps.ColorOf(p));
    }
}
