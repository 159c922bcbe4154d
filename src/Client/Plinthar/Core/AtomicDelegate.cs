namespace Plinthar.Core;

/// <summary>Adds to and removes from a delegate field by compare-and-swap, so listener lists may change from any thread.</summary>
public static class AtomicDelegate
{
    public static void Add<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, add: true);

    public static void Remove<T>(ref T? field, T? value) where T : Delegate => Swap(ref field, value, add: false);

    private static void Swap<T>(ref T? field, T? value, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen))
            {
                return;
            }
            seen = found;
        }
    }
}
