/*
 * Base class for behaviour on a scene object: subclasses override the empty protected hooks, and
 * engine code reaches them through the internal Call methods. Bind must supply the owner first,
 * because the runtime, the transform and the name are all reached through it. The component stores
 * its own wish to be enabled, while switching on and off, coroutines and destruction are handed to
 * the owner's runtime.
 */
using System.Collections;
using Engine.Coroutines;

namespace Engine.Scene;

/// <summary>Behaviour attached to a scene object, with the engine's life cycle and coroutines.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    /// <summary>
    /// The component's own setting, kept even while its object is inactive; Enabled_ is the
    /// separate flag that IsActiveAndEnabled tests.
    /// </summary>
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Enabled_;
    internal bool Destroyed;
    /// <summary>
    /// The slots start at -1, which is no valid list index, so 0 remains usable as a real position.
    /// </summary>
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int FixedUpdateSlot = -1;
    internal int AppEventSlot = -1;
    internal bool StartQueued;

    /// <summary>
    /// Throws before Bind, and so do Transform, Name and GetComponent, which go through it;
    /// IsAlive, Enabled and ToString read the field and accept a missing owner.
    /// </summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && _sceneObject is not null && _sceneObject.IsAlive;

    /// <summary>True for a live component; false for null or destroyed ones (the engine's alive test).</summary>
    public static bool IsLive(Component? c) => c is not null && c.IsAlive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again returns here, so the runtime is not asked to activate
            // or deactivate twice; a destroyed component keeps its last value.
            if (_enabled == value || Destroyed)
            {
                return;
            }
            _enabled = value;
            // Under an inactive object only the wish is recorded. SceneCloner relies on this when
            // it copies Enabled onto components of its still inactive root.
            if (_sceneObject is null || !_sceneObject.ActiveInHierarchy)
            {
                return;
            }
            if (value)
            {
                _sceneObject.Runtime.Activate(this);
            }
            else
            {
                _sceneObject.Runtime.Deactivate(this);
            }
        }
    }

    public bool IsActiveAndEnabled => Enabled_ && IsAlive;

    internal void Bind(SceneObject owner) => _sceneObject = owner;

    /// <summary>
    /// The Call methods exist because the hooks are protected: code in this assembly can invoke
    /// them without making them public to game code.
    /// </summary>
    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void CallOnApplicationFocus(bool focus) => OnApplicationFocus(focus);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focus)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>Starts a coroutine owned by this component: its first step runs now, then at most one step a frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // Enabled being true is not enough: the component must also be switched on through
        // Enabled_ and alive, otherwise the caller gets an exception rather than a coroutine that
        // silently does nothing.
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"coroutine cannot start: '{_sceneObject?.Name}' is inactive or destroyed");
        }
        return SceneObject.Runtime.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        // A coroutine owned by another component is left running, and null is accepted, so a
        // caller may pass a handle it never filled.
        if (coroutine is not null && coroutine.Owner == this)
        {
            coroutine.Stop();
        }
    }

    public void StopAllCoroutines()
    {
        _sceneObject?.Runtime.Coroutines.StopAll(this);
    }

    /// <summary>Destroys a component (or, for a transform, nothing) at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        // Null, already destroyed and unattached components are ignored, so callers need no check
        // of their own. Transforms are refused because the scene object's placement and children
        // hang on them.
        if (component is null || component.Destroyed || component is Transform || component._sceneObject is null)
        {
            return;
        }
        // Only queued here, and this method does not set Destroyed itself.
        component._sceneObject.Runtime.QueueDestroy(component);
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public override string ToString() => $"{_sceneObject?.Name} ({GetType().Name})";
}
