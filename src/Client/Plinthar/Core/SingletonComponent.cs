using Engine;
using Engine.Scene;

namespace Plinthar.Core;

/// <summary>
/// Process-wide scene component: the live cached component, else an active one found in the scene, else a new
/// hidden, never-saved object named after the class carrying a new component, whose InitFirst then runs.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (IsCurrent(_instance))
            {
                return _instance!;
            }
            _instance = EngineRuntime.Current.Scene.FindComponent<T>();
            if (IsCurrent(_instance))
            {
                return _instance!;
            }
            var obj = new SceneObject("temp");
            var created = obj.AddComponent<T>();
            obj.HideFlags = HideFlags.HideAndDontSave;
            obj.Name = typeof(T).Name;
            _instance = created;
            try
            {
                created.InitFirst();
            }
            catch (Exception ex)
            {
                Engine.Diagnostics.EngineLog.Exception(ex, $"InitFirst of {typeof(T).Name} failed");
                throw;
            }
            return created;
        }
    }

    public static bool HaveInstance() => IsCurrent(_instance);

    public static void ClearSingleton()
    {
        if (Component.IsLive(_instance))
        {
            SceneObject.Destroy(_instance!.SceneObject);
            _instance = null;
        }
    }

    // a component left behind by a runtime that has been replaced is never stepped again, so it cannot serve
    private static bool IsCurrent(T? component) =>
        Component.IsLive(component) && EngineRuntime.HasCurrent && ReferenceEquals(component!.SceneObject.Runtime, EngineRuntime.Current);

    protected virtual void InitFirst()
    {
    }
}
