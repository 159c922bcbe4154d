namespace Engine.Scene;

/// <summary>The root objects of the loaded scene, and the roots kept across scene changes.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = new(64);
    private readonly HashSet<SceneObject> _persistent = new();

    public int RootCount => _roots.Count;

    /// <summary>Raised when a scene has loaded: after the old scene's objects went and the new scene's came.</summary>
    public event Action? SceneLoaded;

    public SceneObject GetRoot(int index) => _roots[index];

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj)
    {
        // roots are few and change rarely; removal by search keeps the order stable
        _roots.Remove(obj);
    }

    /// <summary>Keeps a root object (and its children) alive when the scene is unloaded.</summary>
    public void MarkPersistent(SceneObject obj) => _persistent.Add(obj);

    /// <summary>The first live, active component of type T in the scene, searching roots in order, depth first.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>();
            if (found is Component c && c.IsActiveAndEnabled)
            {
                return found;
            }
            if (found is not null && found is not Component)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds a root object by name.</summary>
    public SceneObject? FindRoot(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name && _roots[i].IsAlive)
            {
                return _roots[i];
            }
        }
        return null;
    }

    /// <summary>Destroys every root not marked persistent, as loading a new scene does.</summary>
    public void Unload()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count && !_persistent.Contains(_roots[i]))
            {
                _roots[i].DestroyNow();
            }
        }
        _persistent.RemoveWhere(o => !o.IsAlive);
    }

    /// <summary>Tells the listeners that a scene has loaded; whoever loads a scene calls this at its end.</summary>
    public void NotifySceneLoaded() => SceneLoaded?.Invoke();
}
