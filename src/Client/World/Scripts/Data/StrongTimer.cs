namespace World.Scripts.Data;

/// <summary>Handle-keyed delayed, looping and per-frame callbacks advanced by their owner's tick.</summary>
public class StrongTimer
{
    public static StrongTimer Default { get; } = new();

    public void Update(float dt)
    {
    }
}
