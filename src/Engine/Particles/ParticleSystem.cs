using System.Numerics;
using Engine.Mathematics;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="duration"/> seconds (repeated when <see cref="loop"/>) with a
/// rate over time and bursts; each particle gets a lifetime, speed, size and colour from the start ranges, flies
/// out from a circle within a cone around the object's up direction, falls with gravity, and changes size and
/// colour over its life. A seed replays the same particles. <see cref="Stop"/> ends emission and lets the
/// particles live out; <see cref="Clear"/> removes them. Renderers and UI graphics draw <see cref="GetParticles"/>.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _time;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    private ParticleRandom _random;
    private int[] _burstDone = new int[4];

    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetimeMin = 5f;
    public float startLifetimeMax = 5f;
    public float startSpeedMin = 5f;
    public float startSpeedMax = 5f;
    public float startSizeMin = 1f;
    public float startSizeMax = 1f;
    public Color startColor = Color.white;
    public float gravityModifier;
    public int maxParticles = 1000;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public float simulationSpeed = 1f;

    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    /// <summary>Half the opening of the emission cone, in degrees from the up direction (0: straight up).</summary>
    public float shapeAngle = 25f;

    /// <summary>Radius of the circle particles start from.</summary>
    public float shapeRadius;

    /// <summary>Size multiplier at the start and at the end of a particle's life (linear between).</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;

    /// <summary>Colour multiplier at the start and at the end of a particle's life (linear between).</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = Color.white;

    /// <summary>Texture sheet: the picture holds tilesX × tilesY frames, played <see cref="textureSheetCycles"/> times over a life.</summary>
    public bool textureSheetEnabled;
    public int textureSheetTilesX = 1;
    public int textureSheetTilesY = 1;
    public float textureSheetCycles = 1f;
    public bool textureSheetRandomStartFrame;

    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle (the start delay counts below 0).</summary>
    public float time => _time;

    public bool isPlaying => _playing && !_paused;

    public bool isEmitting => _emitting && !_paused;

    public bool isPaused => _paused;

    public bool isStopped => !_playing && _count == 0;

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> GetParticles() => _particles.AsSpan(0, _count);

    /// <summary>Starts (or resumes) emitting from the start of a cycle; a paused system just goes on.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting)
        {
            return;
        }
        if (!_playing)
        {
            _random = new ParticleRandom(useAutoRandomSeed ? (uint)Environment.TickCount ^ (uint)GetHashCode() : randomSeed);
        }
        _playing = true;
        _emitting = true;
        _time = -startDelay;
        _emitCarry = 0f;
        ResetBursts();
    }

    public void Pause() => _paused = _playing;

    /// <summary>Ends emission; the live particles go on until their lifetime ends.</summary>
    public void Stop()
    {
        _emitting = false;
        _paused = false;
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        if (!_playing && !_emitting)
        {
            _random = new ParticleRandom(useAutoRandomSeed ? (uint)Environment.TickCount : randomSeed);
            _playing = true;
        }
        for (int i = 0; i < count; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances the system by <paramref name="seconds"/> as frames of at most 1/30 s would.</summary>
    public void Simulate(float seconds)
    {
        const float step = 1f / 30f;
        while (seconds > 0f)
        {
            float dt = Math.Min(step, seconds);
            Advance(dt);
            seconds -= dt;
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake && !_playing)
        {
            Play();
        }
    }

    protected override void Update()
    {
        if (_playing && !_paused)
        {
            Advance(SceneObject.Runtime.Time.DeltaTime * simulationSpeed);
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Age(dt);
        if (_emitting)
        {
            EmitOver(dt);
        }
        else if (_count == 0)
        {
            _playing = false;
        }
    }

    private void Age(float dt)
    {
        float fall = Gravity * gravityModifier * dt;
        int alive = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                continue;
            }
            p.velocity.Y -= fall;
            p.position += p.velocity * dt;
            _particles[alive++] = p;
        }
        _count = alive;
    }

    private void EmitOver(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0f)
        {
            return;
        }
        float from = Math.Max(before, 0f);
        float until = Math.Min(_time, duration);
        if (until > from)
        {
            _emitCarry += rateOverTime * (until - from);
            // a little slack, so a rate that is a whole number per frame does not lose one to rounding
            int n = (int)(_emitCarry + 1e-4f);
            _emitCarry -= n;
            for (int i = 0; i < n; i++)
            {
                Spawn();
            }
            EmitBursts(until);
        }
        if (_time >= duration)
        {
            if (loop && duration > 0f)
            {
                float over = _time - duration;
                _time = 0f;
                ResetBursts();
                if (over > 0f)
                {
                    EmitOver(over);
                }
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void EmitBursts(float until)
    {
        if (_burstDone.Length < bursts.Count)
        {
            Array.Resize(ref _burstDone, bursts.Count);
        }
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            while (_burstDone[b] < cycles && burst.time + _burstDone[b] * burst.repeatInterval <= until)
            {
                _burstDone[b]++;
                for (int i = 0; i < burst.count; i++)
                {
                    Spawn();
                }
            }
        }
    }

    private void ResetBursts()
    {
        Array.Clear(_burstDone);
    }

    private void Spawn()
    {
        if (_count >= maxParticles)
        {
            return;
        }
        if (_count == _particles.Length)
        {
            Array.Resize(ref _particles, Math.Min(maxParticles, _particles.Length * 2));
        }
        float angle = _random.Range(-shapeAngle, shapeAngle) * MathF.PI / 180f;
        var dir = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
        float offset = shapeRadius > 0f ? _random.Range(-shapeRadius, shapeRadius) : 0f;
        var start = new Vector3(offset, 0f, 0f);
        float speed = _random.Range(startSpeedMin, startSpeedMax);
        var p = new Particle
        {
            lifetime = _random.Range(startLifetimeMin, startLifetimeMax),
            startSize = _random.Range(startSizeMin, startSizeMax),
            startColor = startColor,
            startFrame = textureSheetRandomStartFrame ? (int)(_random.Next() * Math.Max(1, textureSheetTilesX * textureSheetTilesY)) : 0,
        };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            p.position = Vector3.Transform(start, m);
            p.velocity = Vector3.TransformNormal(dir, m) * speed;
        }
        else
        {
            p.position = start;
            p.velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    /// <summary>A particle's size now.</summary>
    public float SizeOf(in Particle p) => p.startSize * (sizeOverLifetimeStart + (sizeOverLifetimeEnd - sizeOverLifetimeStart) * p.NormalizedAge);

    /// <summary>A particle's colour now.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.NormalizedAge);

    /// <summary>The texture coordinates (y up) of a particle's texture-sheet frame now; the whole picture without a sheet.</summary>
    public Rect UvOf(in Particle p)
    {
        if (!textureSheetEnabled || textureSheetTilesX * textureSheetTilesY <= 1)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }
        int tx = Math.Max(1, textureSheetTilesX);
        int ty = Math.Max(1, textureSheetTilesY);
        int frames = tx * ty;
        int frame = (p.startFrame + (int)(p.NormalizedAge * frames * textureSheetCycles)) % frames;
        if (p.NormalizedAge >= 1f && textureSheetCycles == 1f)
        {
            frame = frames - 1;
        }
        int col = frame % tx;
        int row = frame / tx;
        // frames run left to right from the picture's top row
        float w = 1f / tx;
        float h = 1f / ty;
        return new Rect(col * w, 1f - (row + 1) * h, w, h);
    }
}
