namespace World.Scripts.Data;

/// <summary>A bounded stack of spare objects: keeps at most its capacity of spares and makes new ones without limit.</summary>
public class CommonObjectPool
{
    private readonly Stack<object> pool;
    private readonly Func<object>? createMethod;
    private readonly int capacity;

    public CommonObjectPool(int capacity, Func<object>? createMethod)
    {
        this.capacity = capacity;
        this.createMethod = createMethod;
        pool = new Stack<object>(Math.Clamp(capacity, 0, 4096));
    }

    /// <summary>How many spares are stored now.</summary>
    public int Count => pool.Count;

    public object? Get()
    {
        if (pool.Count > 0)
        {
            return pool.Pop();
        }
        return createMethod?.Invoke();
    }

    public void Recycle(object o)
    {
        if (pool.Count < capacity)
        {
            pool.Push(o);
        }
    }

    public void Clear() => pool.Clear();
}
