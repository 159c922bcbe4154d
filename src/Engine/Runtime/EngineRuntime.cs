/*
 * Keeps components in flat lists per hook and runs them by index, with each component remembering
 * its own slot in each list. Activate calls Awake once, fills the slots and queues the start;
 * Deactivate blanks the slots, and Release adds the destroy callback. Callbacks may switch
 * components on or off during a pass, so removal leaves null holes and EndOfFrame closes them once
 * no pass is running. Exceptions from component and system callbacks are logged, so one failure
 * does not stop the rest of the frame.
 */
using Engine.Assets;
using Engine.Coroutines;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Storage;

namespace Engine;

/// <summary>
/// The engine: one scene, the component life cycle and one deterministic frame order. <see cref="Step"/> runs exactly
/// one frame: time, systems' early update, pending starts, fixed steps, updates, coroutines, late updates, systems'
/// post-late update, drawing, then end-of-frame destruction. No window is needed; the desktop host calls Step from
/// its loop and tests call it by hand.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    /// <summary>
    /// The runtime constructed last; Dispose clears it only while it still points to the runtime
    /// being disposed.
    /// </summary>
    private static EngineRuntime? _current;

    /// <summary>
    /// In these four lists the entry at a component's slot is that component; null marks one
    /// switched off since the last compaction.
    /// </summary>
    private readonly List<Component?> _updates = new(1024);
    private readonly List<Component?> _lateUpdates = new(64);
    private readonly List<Component?> _fixedUpdates = new(64);
    private readonly List<Component?> _appEvents = new(64);
    private readonly List<Component> _pendingStarts = new(256);
    private readonly List<object> _destroyQueue = new(64);
    private readonly List<IEngineSystem> _systems = new(8);
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Physics.Collider2D> _colliders = new(64);
    /// <summary>
    /// Set when any of the four hook lists has a hole, not just the update list.
    /// </summary>
    private bool _compactUpdates;
    /// <summary>
    /// Frame time not yet spent on fixed steps, carried from one frame to the next.
    /// </summary>
    private float _fixedAccumulator;
    private double _lastSaveTime;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new EngineTime();
        Screen = new ScreenInfo();
        App = new ApplicationInfo();
        Scene = new SceneGraph();
        // The runner receives this runtime while Preferences, Resources, Renderer and DrawList are
        // still unset, so its constructor must not read them.
        Coroutines = new CoroutineRunner(this);
        Preferences = options.Preferences ?? new MemoryPreferences();
        Resources = new ResourceSystem();
        if (options.BuiltinResourceFolder is not null)
        {
            Resources.AddProvider(new BuiltinResources(options.BuiltinResourceFolder));
        }
        // The fallback lets Step call Render without a null check.
        Renderer = options.Renderer ?? NullRenderer.Instance;
        DrawList = new DrawList();
        _current = this;
    }

    /// <summary>The runtime of this process; a headless one is made on first use when none was created.</summary>
    public static EngineRuntime Current => _current ?? new EngineRuntime();

    /// <summary>
    /// Unlike Current, asking this does not create a runtime.
    /// </summary>
    public static bool HasCurrent => _current is not null;

    public EngineTime Time { get; }

    public ScreenInfo Screen { get; }

    public ApplicationInfo App { get; }

    public SceneGraph Scene { get; }

    public CoroutineRunner Coroutines { get; }

    public IPreferences Preferences { get; set; }

    public ResourceSystem Resources { get; }

    public IRenderer Renderer { get; set; }

    public Input.PointerInput Pointer { get; } = new();

    public DrawList DrawList { get; }

    /// <summary>Canvases and cameras that draw, in the order they registered (the draw sorts them by order).</summary>
    public List<Rendering.IDrawSource> DrawSources { get; } = new(16);

    /// <summary>The enabled cameras, in the order they were enabled (the draw sorts them by depth).</summary>
    public List<Camera> Cameras { get; } = new(4);

    /// <summary>The enabled renderers; cameras cull and sort them every frame.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The enabled 2D colliders of active objects, which the 2D queries test.</summary>
    public IReadOnlyList<Physics.Collider2D> Colliders2D => _colliders;

    /// <summary>Seconds between automatic saves of changed preferences.</summary>
    public float PreferencesSaveInterval { get; set; } = 1f;

    /// <summary>
    /// Systems run in the order added, and adding one twice has no effect. One added during a
    /// system pass is still reached in that pass, because the loops in Step read the count afresh.
    /// </summary>
    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    /// <summary>
    /// Returns the first match in the order added, so a base type or interface may match several
    /// systems but yields the earliest; null when none fits.
    /// </summary>
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Runs exactly one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Time.Advance(dt);
        Pointer.BeginFrame();
        for (int i = 0; i < _systems.Count; i++)
        {
            Guard(_systems[i], static (s, r) => s.EarlyUpdate(r));
        }
        // Starts come before every update pass, since RunList skips components that have not
        // started. A component enabled during Update therefore gets its start and its first update
        // in the next frame.
        RunPendingStarts();
        RunFixedSteps();
        RunList(_updates, Phase.Update);
        Coroutines.StepAll();
        RunList(_lateUpdates, Phase.LateUpdate);
        for (int i = 0; i < _systems.Count; i++)
        {
            Guard(_systems[i], static (s, r) => s.PostLateUpdate(r));
        }
        DrawList.Clear();
        Renderer.Render(this, DrawList);
        // Destruction waits until after drawing, so an object queued for it during the updates is
        // still in the scene when this frame is rendered.
        EndOfFrame();
    }

    public void SetFocus(bool focus)
    {
        if (App.IsFocused == focus)
        {
            return;
        }
        // Stored before the broadcast, so handlers that read the application's focus see the new
        // value. Focus begins as true, so a first call with true tells nobody.
        App.IsFocused = focus;
        Broadcast(focus ? AppEvent.FocusOn : AppEvent.FocusOff);
    }

    public void SetPaused(bool paused)
    {
        if (App.IsPaused == paused)
        {
            return;
        }
        App.IsPaused = paused;
        Broadcast(paused ? AppEvent.PauseOn : AppEvent.PauseOff);
    }

    /// <summary>Asks the frame loop to end; the components hear of it once, now.</summary>
    public void Quit()
    {
        if (App.QuitRequested)
        {
            return;
        }
        // Set before the broadcast, so a handler that calls Quit again returns at the check above
        // and the components are not told twice.
        App.QuitRequested = true;
        App.IsQuitting = true;
        Broadcast(AppEvent.Quit);
        Preferences.Save();
    }

    /// <summary>Ends the runtime: saves preferences and destroys every scene object, so nothing outlives it as alive.</summary>
    public void Dispose()
    {
        Preferences.Save();
        // The count is read again on each pass because destroy callbacks may change the roots; the
        // loop ends only because DestroyNow takes the root out of the scene.
        while (Scene.RootCount > 0)
        {
            Scene.GetRoot(Scene.RootCount - 1).DestroyNow();
        }
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    /// <summary>Grows when a canvas is switched on or off; with the transforms' parent changes it decides the canvas a renderer sits under.</summary>
    internal long CanvasVersion;

    /// <summary>The renderers under overlay canvases, drawn among them.</summary>
    internal OverlayRenderers OverlayRenderers { get; } = new();

    /// <summary>Grows each time any component is switched on or off (added, enabled, activated, destroyed).</summary>
    internal long ActivationVersion { get; private set; }

    internal void Activate(Component c)
    {
        // Enabled is the wanted state, while Enabled_ records that the component is registered
        // here. Transforms take no part in the life cycle lists.
        if (c is Transform || c.Destroyed || !c.Enabled || c.Enabled_)
        {
            return;
        }
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that throws is logged and not tried again at the
            // next activation.
            c.Awoken = true;
            Guard(c, static (x, _) => x.CallAwake());
            // Awake may have destroyed or disabled its own component, or deactivated its object;
            // registering it then would run hooks on something that is off.
            if (c.Destroyed || !c.SceneObject.ActiveInHierarchy || !c.Enabled)
            {
                return;
            }
        }
        c.Enabled_ = true;
        ActivationVersion++;
        var hooks = ComponentHooks.Of(c.GetType());
        if (hooks.Update)
        {
            // The count before adding is the index the component will get: with 5 entries, the new
            // one takes slot 5.
            c.UpdateSlot = _updates.Count;
            _updates.Add(c);
        }
        if (hooks.LateUpdate)
        {
            c.LateUpdateSlot = _lateUpdates.Count;
            _lateUpdates.Add(c);
        }
        if (hooks.FixedUpdate)
        {
            c.FixedUpdateSlot = _fixedUpdates.Count;
            _fixedUpdates.Add(c);
        }
        if (hooks.AppEvents)
        {
            c.AppEventSlot = _appEvents.Count;
            _appEvents.Add(c);
        }
        // StartQueued keeps a component that is toggled before its first start from entering the
        // queue twice.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
        // Called last, so a component that disables itself here already has its slots and
        // Deactivate can clear them.
        Guard(c, static (x, _) => x.CallOnEnable());
    }

    internal void Deactivate(Component c)
    {
        if (c is Transform || !c.Enabled_)
        {
            return;
        }
        // Cleared before the callback, so a nested Deactivate returns at once. Started stays as it
        // is: enabling the component again does not start it a second time.
        c.Enabled_ = false;
        ActivationVersion++;
        Unslot(_updates, ref c.UpdateSlot);
        Unslot(_lateUpdates, ref c.LateUpdateSlot);
        Unslot(_fixedUpdates, ref c.FixedUpdateSlot);
        Unslot(_appEvents, ref c.AppEventSlot);
        Coroutines.StopAll(c);
        Guard(c, static (x, _) => x.CallOnDisable());
    }

    /// <summary>
    /// Switches the component off first, so the disable callback precedes the destroy callback,
    /// which is skipped if Awake was never called. Detaching from the scene object is left to the
    /// caller.
    /// </summary>
    internal void Release(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }
        Deactivate(c);
        if (c.Awoken)
        {
            Guard(c, static (x, _) => x.CallOnDestroy());
        }
        c.Destroyed = true;
    }

    /// <summary>
    /// EndOfFrame acts on scene objects and components; a target of any other type is dropped
    /// without effect.
    /// </summary>
    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>The renderers in drawing order once <see cref="RendererOrder.Prepare"/> ran this frame.</summary>
    internal List<Renderer> RendererList => _renderers;

    /// <summary>
    /// A slot of zero or more means already registered, so a repeated call does nothing.
    /// </summary>
    internal void AddRenderer(Renderer renderer)
    {
        if (renderer.RegistrySlot >= 0)
        {
            return;
        }
        renderer.RegistrySlot = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void AddCollider(Physics.Collider2D collider)
    {
        if (collider.RegistrySlot < 0)
        {
            collider.RegistrySlot = _colliders.Count;
            _colliders.Add(collider);
        }
    }

    internal void RemoveCollider(Physics.Collider2D collider)
    {
        int slot = collider.RegistrySlot;
        if (slot < 0)
        {
            return;
        }
        // The last collider fills the gap, so removal needs no shifting. With 4 colliders,
        // removing slot 1 moves the one at slot 3 to slot 1 and leaves 3. The list's order is not
        // kept.
        var last = _colliders[^1];
        _colliders[slot] = last;
        last.RegistrySlot = slot;
        _colliders.RemoveAt(_colliders.Count - 1);
        // Must come after the moved collider's slot is written, because the last collider may be
        // this one.
        collider.RegistrySlot = -1;
    }

    /// <summary>
    /// Relies on RegistrySlot matching the renderer's index, so code that reorders RendererList
    /// must write the slots again.
    /// </summary>
    internal void RemoveRenderer(Renderer renderer)
    {
        int slot = renderer.RegistrySlot;
        if (slot < 0)
        {
            return;
        }
        // swap with the last: the draw sorts every frame, so the list's order does not matter
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.RegistrySlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RegistrySlot = -1;
    }

    private void Unslot(List<Component?> list, ref int slot)
    {
        if (slot >= 0)
        {
            // Blanked, not removed: a pass may be walking this list by index, and the slots of the
            // components behind it must stay valid.
            list[slot] = null;
            slot = -1;
            _compactUpdates = true;
        }
    }

    private void RunPendingStarts()
    {
        // Fixed before the loop, so starts queued by a start callback wait for the next frame.
        // With 3 pending and one more queued meanwhile, the first 3 are removed and the new one
        // moves to index 0.
        int count = _pendingStarts.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStarts[i];
            // Cleared even when the start is skipped below, so a component that is off now can be
            // queued again when it is next enabled.
            c.StartQueued = false;
            if (c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            Guard(c, static (x, _) => x.CallStart());
        }
        _pendingStarts.RemoveRange(0, count);
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        // A step of zero would never use up the accumulated time.
        if (step <= 0f)
        {
            return;
        }
        _fixedAccumulator += Time.DeltaTime;
        int guard = 0;
        Time.InFixedStep = true;
        // With a step of 0.02 and a frame of 0.05, two steps run and about 0.01 is carried over.
        // At most 8 steps run per frame: a frame of 0.2 spends 0.16, and the 0.04 left is dropped
        // below.
        while (_fixedAccumulator >= step && guard++ < 8)
        {
            _fixedAccumulator -= step;
            RunList(_fixedUpdates, Phase.FixedUpdate);
        }
        if (_fixedAccumulator >= step)
        {
            // the game cannot keep up: drop the backlog rather than spiral
            _fixedAccumulator = 0f;
        }
        // Reached even when a fixed update throws, since RunList catches that.
        Time.InFixedStep = false;
    }

    private void RunList(List<Component?> list, Phase phase)
    {
        // Components added during the pass lie beyond this count and wait for the next one. The
        // list cannot shrink meanwhile, because switching off only blanks entries.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.Started)
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case Phase.Update:
                        c.CallUpdate();
                        break;
                    case Phase.LateUpdate:
                        c.CallLateUpdate();
                        break;
                    default:
                        c.CallFixedUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{phase} of {c}");
            }
        }
    }

    /// <summary>
    /// Reaches enabled components that override at least one application hook, without testing
    /// Started, so one may hear an event before its start. Handlers that disable others leave
    /// nulls, which are skipped.
    /// </summary>
    private void Broadcast(AppEvent e)
    {
        int count = _appEvents.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _appEvents[i];
            if (c is null)
            {
                continue;
            }
            try
            {
                switch (e)
                {
                    case AppEvent.FocusOn:
                        c.CallOnApplicationFocus(true);
                        break;
                    case AppEvent.FocusOff:
                        c.CallOnApplicationFocus(false);
                        break;
                    case AppEvent.PauseOn:
                        c.CallOnApplicationPause(true);
                        break;
                    case AppEvent.PauseOff:
                        c.CallOnApplicationPause(false);
                        break;
                    default:
                        c.CallOnApplicationQuit();
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{e} of {c}");
            }
        }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            // destruction may queue more (OnDestroy destroying others): drain until empty
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                switch (_destroyQueue[i])
                {
                    case SceneObject o:
                        o.DestroyNow();
                        break;
                    // The condition skips a component queued twice, or already destroyed along
                    // with its object.
                    case Component c when !c.Destroyed:
                        Release(c);
                        c.SceneObject.RemoveComponent(c);
                        break;
                }
            }
            _destroyQueue.Clear();
        }
        // Runs after the destruction above, so the holes it left are closed in the same frame.
        if (_compactUpdates)
        {
            _compactUpdates = false;
            Compact(_updates, static c => ref c.UpdateSlot);
            Compact(_lateUpdates, static c => ref c.LateUpdateSlot);
            Compact(_fixedUpdates, static c => ref c.FixedUpdateSlot);
            Compact(_appEvents, static c => ref c.AppEventSlot);
        }
        // Limits automatic saves to one per interval. With an interval of 1 and a save at 10.0, a
        // change at 10.4 is written in the first frame at or after 11.0. Quit and Dispose save
        // without waiting.
        if (Preferences.IsDirty && Time.UnscaledTime - _lastSaveTime >= PreferencesSaveInterval)
        {
            _lastSaveTime = Time.UnscaledTime;
            Preferences.Save();
        }
    }

    /// <summary>
    /// Returns a reference, so one Compact can rewrite whichever slot field belongs to the list.
    /// </summary>
    private delegate ref int SlotOf(Component c);

    /// <summary>
    /// Moves entries forward over the holes and keeps their order, so components go on running in
    /// the order they were enabled. For A, null, B, C the slots become 0, 1 and 2, and the one
    /// leftover entry at the end is cut.
    /// </summary>
    private static void Compact(List<Component?> list, SlotOf slotOf)
    {
        int write = 0;
        for (int read = 0; read < list.Count; read++)
        {
            var c = list[read];
            if (c is null)
            {
                continue;
            }
            list[write] = c;
            slotOf(c) = write;
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>
    /// Passes the target and the runtime as arguments, so callers can use static lambdas that
    /// capture nothing and need no new closure per call.
    /// </summary>
    private void Guard<T>(T target, Action<T, EngineRuntime> action)
    {
        try
        {
            action(target, this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, target?.ToString());
        }
    }

    /// <summary>
    /// The names appear in the error log. RunList handles FixedUpdate in its default branch, so a
    /// new phase needs its own case there.
    /// </summary>
    private enum Phase
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    /// <summary>
    /// Quit is the default branch in Broadcast; a new event without its own case would be delivered
    /// as a quit.
    /// </summary>
    private enum AppEvent
    {
        FocusOn,
        FocusOff,
        PauseOn,
        PauseOff,
        Quit,
    }
}
