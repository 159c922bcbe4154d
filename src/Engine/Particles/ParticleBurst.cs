namespace Engine.Particles;

/// <summary>A number of particles emitted at once at a time of the system's cycle, repeated <see cref="cycles"/> times.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
    public int cycles = 1;
    public float repeatInterval = 0.01f;
}
