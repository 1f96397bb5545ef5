namespace Engine;

internal sealed class SingletonSlot
{
    public object? Instance;
    public bool DestroyedOnQuit;
}

/// <summary>A long-lived single component: found among the loaded components on first request, or made on a
/// new object that survives scene loads. After it was destroyed at quitting it is never made again.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly object Gate = new();

    private static SingletonSlot Slot
    {
        get
        {
            var state = EngineRuntime.Current.SingletonState;
            if (!state.TryGetValue(typeof(T), out var slot)) state[typeof(T)] = slot = new SingletonSlot();
            return (SingletonSlot)slot;
        }
    }

    /// <summary>The instance, or null once it was destroyed at quitting.</summary>
    public static T? Instance
    {
        get
        {
            lock (Gate)
            {
                var slot = Slot;
                if (slot.DestroyedOnQuit)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                if (slot.Instance is T live && !live.IsDestroyed) return live;
                var found = GameObject.FindObjectsOfType<T>(includeInactive: true);
                if (found.Count > 1)
                    Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                if (found.Count > 0)
                {
                    slot.Instance = found[0];
                    return found[0];
                }
                if (Application.IsQuitting)
                {
                    Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                var holder = new GameObject("(singleton) " + typeof(T).FullName);
                GameObject.DontDestroyOnLoad(holder);
                var created = holder.AddComponent(typeof(T));
                slot.Instance = created;
                OnCreated((T)created);
                return (T)created;
            }
        }
    }

    /// <summary>Whether an instance exists now (never creates one).</summary>
    public static bool HasInstance => Slot.Instance is T live && !live.IsDestroyed;

    /// <summary>Hook for variants that report the creation.</summary>
    protected static Action<T>? Created { get; set; }

    private static void OnCreated(T instance) => Created?.Invoke(instance);

    protected internal override void OnDestroy()
    {
        var slot = Slot;
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
        if (Application.IsQuitting) slot.DestroyedOnQuit = true;
    }
}

/// <summary>The first instance becomes the instance and survives scene loads; later duplicates destroy
/// their own object. <see cref="Instance"/> never creates one. Subclasses that override Awake call base.Awake() first.</summary>
public abstract class FirstInstanceSingleton<T> : Behaviour where T : FirstInstanceSingleton<T>
{
    private static SingletonSlot Slot
    {
        get
        {
            var state = EngineRuntime.Current.SingletonState;
            if (!state.TryGetValue(typeof(T), out var slot)) state[typeof(T)] = slot = new SingletonSlot();
            return (SingletonSlot)slot;
        }
    }

    public static T? Instance => Slot.Instance is T live && !live.IsDestroyed ? live : null;

    /// <summary>True when this component found an instance already there and is going away.</summary>
    protected bool IsDuplicate { get; private set; }

    protected internal override void Awake()
    {
        var slot = Slot;
        if (slot.Instance is T live && !live.IsDestroyed && !ReferenceEquals(live, this))
        {
            IsDuplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        slot.Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnDestroy()
    {
        var slot = Slot;
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }
}

/// <summary>Like <see cref="FirstInstanceSingleton{T}"/>, but asking for the instance when there is none
/// makes a new object named after the class.</summary>
public abstract class AutoSingleton<T> : FirstInstanceSingleton<T> where T : AutoSingleton<T>, new()
{
    public static new T Instance => FirstInstanceSingleton<T>.Instance ?? new GameObject(typeof(T).Name).AddComponent<T>();
}
