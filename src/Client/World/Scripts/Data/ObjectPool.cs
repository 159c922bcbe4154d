namespace World.Scripts.Data;

/// <summary>A generic stack pool with optional actions run when an element is taken and when it is given back.</summary>
public class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _sk = new();
    private readonly Action<T>? _getAction;
    private readonly Action<T>? _rAction;

    public ObjectPool(Action<T>? getAction, Action<T>? rAction)
    {
        _getAction = getAction;
        _rAction = rAction;
    }

    /// <summary>How many elements this pool has constructed.</summary>
    public int CountAll { get; private set; }

    /// <summary>How many elements are stored now.</summary>
    public int CountInactive => _sk.Count;

    public T Get()
    {
        T element;
        if (_sk.Count > 0)
        {
            element = _sk.Pop();
        }
        else
        {
            element = new T();
            CountAll++;
        }
        _getAction?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        // only the top is compared: callers must not give an element back twice
        if (_sk.Count > 0 && ReferenceEquals(_sk.Peek(), element))
        {
            return;
        }
        _rAction?.Invoke(element);
        _sk.Push(element);
    }
}
