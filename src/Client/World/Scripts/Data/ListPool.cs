namespace World.Scripts.Data;

/// <summary>A process-wide pool of lists; a list given back is emptied before it is stored.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> SListPool = new(null, static l => l.Clear());

    public static List<T> Get() => SListPool.Get();

    public static void Release(List<T> toRelease) => SListPool.Release(toRelease);
}
