namespace Engine;

/// <summary>A part of a <see cref="GameObject"/>. Life cycle: Awake when created on an active object
/// (or on first activation), OnEnable/OnDisable with activation, Start once before the first Update,
/// Update and LateUpdate every frame while active, OnDestroy when destroyed.</summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled;
    internal int Order;

    public string Name => GameObject.Name;

    /// <summary>Whether this component counts as enabled by itself; plain components always do.</summary>
    public virtual bool IsEnabledSelf => true;

    public bool IsActiveAndEnabled => !IsDestroyed && IsEnabledSelf && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True when the component overrides Update or LateUpdate (saves per-frame calls otherwise).</summary>
    internal bool WantsUpdate;

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        EngineRuntime.Current.ScheduleDestroy(component);
    }

    public override string ToString() => GetType().Name + " on " + (GameObject?.Name ?? "?");
}

/// <summary>A component that can be switched on and off and owns routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal readonly List<Routine> Routines = new();

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineRuntime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a routine; it runs to its first yield at once, then resumes each frame after Update.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => StartRoutine((System.Collections.IEnumerator)routine);

    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"Routine started on inactive {this}");
        var r = new Routine(this, routine);
        Routines.Add(r);
        EngineRuntime.Current.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }
}
