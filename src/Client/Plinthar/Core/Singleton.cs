namespace Plinthar.Core;

/// <summary>Lazily created process-wide instance of a plain class; the first read of Instance constructs it and runs InitFirst.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is null)
            {
                var created = new T();
                // stored before InitFirst, so code reached from it sees the same object
                _instance = created;
                try
                {
                    created.InitFirst();
                }
                catch (Exception ex)
                {
                    // the instance stays in use and InitFirst is not retried; say so loudly
                    Engine.Diagnostics.EngineLog.Exception(ex, $"InitFirst of {typeof(T).Name} failed");
                    throw;
                }
            }
            return _instance;
        }
    }

    public static bool HaveInstance() => _instance is not null;

    public static void ClearInstance()
    {
        var current = _instance;
        if (current is not null)
        {
            try
            {
                current.Destroy();
            }
            finally
            {
                _instance = null;
            }
        }
        _instance = null;
    }

    protected virtual void InitFirst()
    {
    }

    protected virtual void Destroy()
    {
    }
}
