namespace Engine.Coroutines;

/// <summary>A value a coroutine yields to suspend itself until <see cref="KeepWaiting"/> turns false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
