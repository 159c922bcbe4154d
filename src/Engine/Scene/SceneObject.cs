/*
 * Ties a named node to its transform, its components and the runtime that drives them. The parent
 * and child links live in Transform, so hierarchy walks here go through Transform.Parent and
 * Transform.GetChild and back to the owning SceneObject. Effective activity is cached per object
 * and pushed down the tree by UpdateActiveInHierarchy, which tells the runtime to activate or
 * deactivate components as the cached value flips. Destruction is either queued with the runtime
 * or done at once, and DestroyNow takes down children before the object itself. The constructor
 * needs EngineRuntime.Current to be set, because the object registers as a scene root straight
 * away.
 */
namespace Engine.Scene;

/// <summary>A node of the scene: a name, an active flag, a transform with parent and ordered children, and components.</summary>
public sealed class SceneObject
{
    /// <summary>
    /// Slot 0 holds the transform: the constructor adds it first and UseTransform replaces it
    /// there. Code that reorders or inserts must keep this.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of _activeSelf combined with the parent's own cached value; it must be
    /// refreshed whenever either changes, as SetActive and Transform.SetParent do.
    /// </summary>
    private bool _activeInHierarchy;
    private bool _destroyed;

    /// <summary>Creates an active root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, new Transform())
    {
    }

    /// <summary>Creates an active root object whose transform is of the given kind (a rect transform for UI).</summary>
    public SceneObject(string name, Transform transform)
    {
        Name = name;
        Runtime = EngineRuntime.Current;
        Transform = transform;
        transform.Bind(this);
        _components.Add(transform);
        Runtime.Scene.AddRoot(this);
        // Set directly, since a new root has no parent to hold it inactive; the transform gets no
        // Activate call here.
        _activeInHierarchy = true;
    }

    public string Name { get; set; }

    public Transform Transform { get; private set; }

    public HideFlags HideFlags { get; set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public EngineRuntime Runtime { get; }

    /// <summary>False once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsAlive => !_destroyed;

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>
    /// Includes the transform, so a new object reports 1.
    /// </summary>
    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    /// <summary>True for a live object; false for null or destroyed ones.</summary>
    public static bool IsLive(SceneObject? obj) => obj is not null && !obj._destroyed;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value)
        {
            return;
        }
        _activeSelf = value;
        // Reading one level up is enough, because the parent's cached value already accounts for
        // its ancestors.
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        UpdateActiveInHierarchy(parentActive);
    }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && _activeSelf;
        // An unchanged result ends the walk, as descendants depend on this object only through
        // this value. For example, switching off a child whose parent is already inactive changes
        // _activeSelf alone: the result was false and stays false, so no component is deactivated
        // twice.
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        if (now)
        {
            // awake/enable run parent first, then children, each object's components in order
            for (int i = 0; i < _components.Count; i++)
            {
                Runtime.Activate(_components[i]);
            }
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                Transform.GetChild(i).SceneObject.UpdateActiveInHierarchy(true);
            }
        }
        else
        {
            // Reverse of activation: descendants go down first, while this object's components are
            // still active.
            for (int i = 0; i < Transform.ChildCount; i++)
            {
                Transform.GetChild(i).SceneObject.UpdateActiveInHierarchy(false);
            }
            for (int i = 0; i < _components.Count; i++)
            {
                Runtime.Deactivate(_components[i]);
            }
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component by type; for callers (templates, scripts) that cannot use the generic form.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        // A second transform in the list would break the rule that slot 0 is the one Transform
        // refers to.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException("a transform is set with UseTransform, not added", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// Binds and lists the component before activating it, so its owner is known by then. On an
    /// inactive object activation waits until UpdateActiveInHierarchy turns the object on.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        EnsureAlive();
        component.Bind(this);
        _components.Add(component);
        if (_activeInHierarchy)
        {
            Runtime.Activate(component);
        }
    }

    /// <summary>Swaps the transform for another kind (for example a rect transform), keeping place, parent and children.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        EnsureAlive();
        // A derived kind also matches, so asking for the base Transform on an object with a rect
        // transform returns that one unchanged.
        if (Transform is T existing)
        {
            return existing;
        }
        var replacement = new T();
        replacement.Bind(this);
        // Must run before the Transform property is reassigned, since it reads the old transform.
        // The old one is left without parent or children, so references kept to it no longer lead
        // into the hierarchy.
        replacement.TakeOver(Transform);
        _components[0] = replacement;
        Transform = replacement;
        return replacement;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && _components[i].IsAlive)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive)
            {
                return _components[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole subtree into one
    /// list; callers reusing a list clear it themselves.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && _components[i].IsAlive)
            {
                results.Add(t);
            }
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Skipping the whole subtree loses nothing, because descendants of an inactive object are
        // inactive too.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object, then climbs to the root; the nearest match wins, and inactive
    /// objects are searched as well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj._destroyed || obj.DestroyPending)
        {
            return;
        }
        // Keeps repeated calls from queueing the object twice; until the queue is processed it
        // still counts as alive.
        obj.DestroyPending = true;
        obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys the object and its children now; for owners that must not wait for the frame's end.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj._destroyed)
        {
            return;
        }
        obj.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (_destroyed)
        {
            return;
        }
        // Runs backwards because each child removes itself from this list through
        // DetachFromParent; a forward loop would skip siblings.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Transform.GetChild(i).SceneObject.DestroyNow();
        }
        if (_activeInHierarchy)
        {
            for (int i = 0; i < _components.Count; i++)
            {
                Runtime.Deactivate(_components[i]);
            }
            _activeInHierarchy = false;
        }
        // Last to first, so the transform in slot 0 is released after the other components.
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            Runtime.Release(_components[i]);
        }
        // Set after the release loop, so IsAlive still reads true while components are deactivated
        // and released.
        _destroyed = true;
        Transform.DetachFromParent();
        Runtime.Scene.RemoveRoot(this);
    }

    /// <summary>
    /// Only takes the component off the list; it neither deactivates nor releases it, and later
    /// components move down one index.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
    }

    private void EnsureAlive()
    {
        if (_destroyed)
        {
            throw new InvalidOperationException($"the scene object '{Name}' has been destroyed");
        }
    }

    public override string ToString() => Name;
}
