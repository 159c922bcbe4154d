namespace Engine.Coroutines;

/// <summary>Suspends a coroutine until the predicate holds.</summary>
public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => !_predicate();
}
