/*
 * Drives the frame loop and runs every component callback. GameObject reports added components,
 * activation changes and destroy requests here, and the runtime answers by calling Awake,
 * OnEnable, Start, the updates, OnDisable and OnDestroy. The flags AwakeCalled, EnabledCalled and
 * StartCalled on each component record what has already been delivered; they are set before the
 * callback runs, so nested changes do not deliver it twice. Current must be assigned before a
 * GameObject is created, because its constructor reads it.
 */
namespace Engine;

/// <summary>All the state of one running engine: clock, scenes, components, routines, main-loop work.
/// A host creates one and drives it with <see cref="Tick"/>; tests get a fresh one per host.</summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? _current;

    private readonly List<Component> _components = new();
    private readonly List<object> _destroyQueue = new();
    private int _nextOrder;
    private bool _componentsDirty;

    /// <summary>
    /// Does not assign Current; whoever creates the runtime must do that before using the static
    /// facades.
    /// </summary>
    public EngineRuntime(DeviceSettings? device = null)
    {
        Clock = new EngineClock();
        Scenes = new SceneRegistry(this);
        Routines = new RoutineScheduler(this);
        MainLoop = new MainLoopContext(this);
        Device = new DeviceState(device ?? new DeviceSettings());
        // The path is passed as a delegate, so it is read from Device when the store asks for it,
        // not fixed here.
        Prefs = new PreferenceStore(() => Device.PersistentDataPath);
    }

    /// <summary>The runtime the static facades (Time, SceneManager, Application...) talk to.</summary>
    public static EngineRuntime Current
    {
        get => _current ?? throw new InvalidOperationException("No engine runtime: create a host first");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    internal EngineClock Clock { get; }
    internal SceneRegistry Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal MainLoopContext MainLoop { get; }
    internal DeviceState Device { get; }
    internal PreferenceStore Prefs { get; }
    internal Dictionary<Type, object> SingletonState { get; } = new();

    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }
    public DrawList DrawList { get; } = new();
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    /// <summary>
    /// Can still count destroyed components, since they leave the list only at the next Snapshot.
    /// </summary>
    public int ComponentCount => _components.Count;

    /// <summary>The process exit code the application asked for when quitting.</summary>
    public int ExitCode { get; private set; }

    /// <summary>What the host offers (screenshots...); set by the host.</summary>
    public Hosting.IHostServices? Host { get; set; }

    internal void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        // A zero never overwrites an earlier code: RequestQuit(3) followed by RequestQuit() leaves
        // ExitCode at 3.
        if (exitCode != 0) ExitCode = exitCode;
    }

    /// <summary>One frame: time, starts, updates, routines, main-loop tasks, scene loads, late updates, destroys.</summary>
    public void Tick(double unscaledDelta, double realtimeNow)
    {
        // An await inside a callback captures the current context, so its continuation comes back
        // through MainLoop. The caller's context is restored in the finally block even if a step
        // throws.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoop.Context);
        try
        {
            Clock.Advance(unscaledDelta, realtimeNow);
            Input.BeginFrameConsumption();
            // One copy serves both the Start and the Update pass. A component added by a callback
            // during these passes is not in it, so its Start waits for the next Tick.
            var snapshot = Snapshot();
            foreach (var c in snapshot)
            {
                // A component that is not yet awake or enabled is passed over and tried again on
                // later frames. The flag is set before the call, so a Start that throws is not
                // repeated.
                if (c.StartCalled || !c.AwakeCalled || !c.IsActiveAndEnabled) continue;
                c.StartCalled = true;
                Invoke(c, static x => x.Start(), "Start");
            }
            // The state is tested again at each component's turn, because an earlier Start or
            // Update may have disabled or destroyed it.
            foreach (var c in snapshot)
                if (c.WantsUpdate && c.StartCalled && c.IsActiveAndEnabled) Invoke(c, static x => x.Update(), "Update");
            Routines.Step();
            MainLoop.Pump();
            Scenes.Step();
            // A fresh copy drops components destroyed since the first one. Components added
            // meanwhile may appear in it, but StartCalled keeps them out until they have started.
            foreach (var c in Snapshot())
                if (c.WantsUpdate && c.StartCalled && c.IsActiveAndEnabled) Invoke(c, static x => x.LateUpdate(), "LateUpdate");
            // Carries out the destroy requests collected during the passes above, within the same
            // frame.
            ProcessDestroyQueue();
            Input.EndFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Rebuilds the draw list from every draw source, lowest sort order first.</summary>
    public DrawList Render()
    {
        // The same DrawList instance is refilled and returned on every call, so a caller sees its
        // contents replaced by the next Render.
        DrawList.Clear();
        var sources = new List<IDrawSource>();
        foreach (var c in Snapshot())
            if (c is IDrawSource s && c.IsActiveAndEnabled) sources.Add(s);
        // OrderBy is stable, so sources with equal SortOrder are emitted in the order their
        // components were added, later ones after earlier ones.
        foreach (var s in sources.OrderBy(s => s.SortOrder)) s.Emit(DrawList);
        return DrawList;
    }

    /// <summary>Ends the run: marks the application as quitting and destroys every object.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        Device.IsQuitting = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainLoop.Context);
        try
        {
            Device.RaiseQuitting();
            // Both lists are copied because DestroyNow takes each root out of its scene's list,
            // and OnDestroy code may change them too.
            foreach (var scene in Scenes.LoadedScenes.ToArray())
                foreach (var root in scene.RootList.ToArray()) DestroyNow(root);
            // Saving comes after the objects are destroyed, so preferences set in OnDisable or
            // OnDestroy are included.
            Prefs.Save();
        }
        finally
        {
            IsShutDown = true;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Returns a copy so callbacks may add components while the caller loops. Destroyed entries are
    /// purged here, only when something was destroyed since the last purge.
    /// </summary>
    private Component[] Snapshot()
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(c => c.IsDestroyed);
            _componentsDirty = false;
        }
        return _components.ToArray();
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing component does not stop the
    /// others or the frame.
    /// </summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {c} failed:");
        }
    }

    /// <summary>
    /// Called by GameObject.Attach once the component is linked. On an active object Awake and
    /// OnEnable run before AddComponent returns; on an inactive one they wait for
    /// PropagateActivation.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        c.Order = _nextOrder++;
        c.WantsUpdate = OverridesUpdate(c.GetType());
        _components.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        c.AwakeCalled = true;
        Invoke(c, static x => x.Awake(), "Awake");
        // Awake may have destroyed or disabled the component, or toggled its object so that
        // OnEnable has already run; hence the second look.
        if (!c.IsDestroyed && c.IsActiveAndEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    /// <summary>
    /// Caches the reflection result per type. It is static and so shared by all runtimes, which is
    /// why access is locked.
    /// </summary>
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();

    private static bool OverridesUpdate(Type type)
    {
        lock (UpdateOverrides)
        {
            if (UpdateOverrides.TryGetValue(type, out var known)) return known;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            // GetMethod finds the most derived parameterless method, so a declaring type other
            // than Component means some class in between overrides it. A type overriding only
            // LateUpdate gives false || true, and is then visited by both passes.
            bool Overrides(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            var result = Overrides("Update") || Overrides("LateUpdate");
            UpdateOverrides[type] = result;
            return result;
        }
    }

    /// <summary>
    /// Does nothing while the object is inactive; PropagateActivation delivers the callbacks when
    /// it becomes active.
    /// </summary>
    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            if (!b.AwakeCalled)
            {
                b.AwakeCalled = true;
                Invoke(b, static x => x.Awake(), "Awake");
            }
            // Checked after Awake, which may itself have switched the behaviour off or already
            // caused OnEnable.
            if (!b.EnabledCalled && b.IsActiveAndEnabled)
            {
                b.EnabledCalled = true;
                Invoke(b, static x => x.OnEnable(), "OnEnable");
            }
        }
        else if (b.EnabledCalled)
        {
            Disable(b);
        }
    }

    /// <summary>
    /// Clearing the flag first keeps a nested deactivation from calling OnDisable again. Routines
    /// are stopped before OnDisable runs.
    /// </summary>
    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        if (c is Behaviour b) b.StopAllRoutines();
        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// Handles an object's components first, then its children. A child whose own flag is off is
    /// skipped with its whole branch, since it was inactive before and stays so.
    /// </summary>
    internal void PropagateActivation(GameObject obj, bool active)
    {
        foreach (var c in obj.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (active)
            {
                // A callback may have deactivated the object again; the nested call has then dealt
                // with this branch, so activation stops.
                if (!obj.ActiveInHierarchy) return;
                if (!c.AwakeCalled)
                {
                    c.AwakeCalled = true;
                    Invoke(c, static x => x.Awake(), "Awake");
                }
                if (!c.EnabledCalled && c.IsActiveAndEnabled)
                {
                    c.EnabledCalled = true;
                    Invoke(c, static x => x.OnEnable(), "OnEnable");
                }
            }
            else if (c.EnabledCalled)
            {
                Disable(c);
            }
        }
        foreach (var child in obj.ChildList.ToArray())
            if (child.ActiveSelf && !child.IsDestroyed) PropagateActivation(child, active);
    }

    /// <summary>
    /// DestroyPending makes IsAlive false at once and stops GameObject.Destroy from queueing the
    /// same object twice.
    /// </summary>
    internal void ScheduleDestroy(object target)
    {
        if (target is GameObject g) g.DestroyPending = true;
        _destroyQueue.Add(target);
    }

    private void ProcessDestroyQueue()
    {
        // OnDisable and OnDestroy may queue more targets, so batches are taken until none remain,
        // all in this frame.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (target is GameObject g) DestroyNow(g);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>
    /// Destroys a whole branch in phases: OnDisable reaches every enabled component before the
    /// first OnDestroy, so OnDestroy code does not meet siblings or children still enabled at the
    /// start.
    /// </summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = new List<GameObject>();
        Collect(obj, all);
        foreach (var o in all)
            foreach (var c in o.ComponentList.ToArray())
                if (c.EnabledCalled && !c.IsDestroyed) Disable(c);
        foreach (var o in all)
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                // OnDestroy is paired with Awake: a component whose object was never active gets
                // neither.
                if (c.AwakeCalled) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
            }
        // Only the top object is unlinked from its parent or scene; descendants are merely
        // flagged, as they leave the tree with it.
        obj.MarkDestroyed();
        foreach (var o in all)
            if (o != obj) o.MarkDestroyedQuietly();
        _componentsDirty = true;
    }

    /// <summary>
    /// Lists parents before their children, which sets the callback order in DestroyNow.
    /// </summary>
    private static void Collect(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList) Collect(child, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        c.IsDestroyed = true;
        if (c.AwakeCalled) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.GameObject.DetachComponent(c);
        _componentsDirty = true;
    }
}
