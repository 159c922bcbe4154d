using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scene;

namespace Bench.Animation;

/// <summary>
/// One frame of 2,000 live particles (ten systems of 200, emitting and dying in balance) moved and turned into
/// quads of a draw list, against an empty frame as the floor; the steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleFrameBenchmark
{
    private readonly List<ParticleSystemRenderer> _renderers = new();
    private readonly DrawList _list = new();
    private EngineRuntime _floor = null!;
    private EngineRuntime _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        _floor = new EngineRuntime();
        _particles = new EngineRuntime();
        for (int i = 0; i < 10; i++)
        {
            var obj = new SceneObject("fountain" + i);
            obj.SetActive(false);
            var ps = obj.AddComponent<ParticleSystem>();
            ps.useAutoRandomSeed = false;
            ps.randomSeed = (uint)(i + 1);
            ps.rateOverTime = 100f;
            ps.startLifetimeMin = ps.startLifetimeMax = 2f;
            ps.startSpeedMin = 1f;
            ps.startSpeedMax = 3f;
            ps.gravityModifier = 0.2f;
            ps.sizeOverLifetimeEnd = 0f;
            ps.textureSheetEnabled = true;
            ps.textureSheetTilesX = ps.textureSheetTilesY = 2;
            _renderers.Add(obj.AddComponent<ParticleSystemRenderer>());
            obj.Transform.LocalPosition = new Vector3(i, 0f, 0f);
            obj.SetActive(true);
        }
        // two seconds of frames: every system holds its 200 particles from then on
        for (int i = 0; i < 150; i++)
        {
            Frame();
            _floor.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _particles.Dispose();
        _floor.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _floor.Step(1f / 60f);

    [Benchmark]
    public void FrameOf2000Particles() => Frame();

    private void Frame()
    {
        _particles.Step(1f / 60f);
        _list.Clear();
        var toScreen = Matrix4x4.CreateScale(100f, 100f, 1f);
        for (int i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].DrawParticles(_list, toScreen);
        }
    }
}
