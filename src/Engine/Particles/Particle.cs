using System.Numerics;
using Engine.Mathematics;

namespace Engine.Particles;

/// <summary>One live particle: where it is, how it moves, how old it is and what it started as.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;
    /// <summary>Which cell of the texture sheet the particle starts at (random start frames).</summary>
    public int startFrame;

    /// <summary>Age as a share of the lifetime, 0 to 1.</summary>
    public readonly float NormalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
