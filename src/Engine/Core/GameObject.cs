/*
 * Keeps the scene tree and tells EngineRuntime.Current when something in it needs callbacks. A
 * live object stands either in its parent's child list or, as a root, in its scene's root list,
 * and a branch shares one scene. The active state is worked out by walking up the parents, so
 * SetActive and SetParent compare it before and after a change and propagate only a real
 * difference. Destroy queues the object for the runtime, while DestroyImmediate tears it down
 * within the call.
 */
namespace Engine;

/// <summary>A node of a scene: a name, a place in the hierarchy, components, an active flag.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private GameObject? _parent;
    private Scene _scene;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        Name = name;
        var runtime = EngineRuntime.Current;
        // A parent decides the scene; the active scene is used only for a new root.
        _scene = parent?._scene ?? runtime.Scenes.ActiveSceneOrDefault;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            _scene.AddRoot(this);
        }
    }

    public string Name { get; set; }
    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Scene Scene => _scene;
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Not cached: one inactive or destroyed ancestor makes the entire branch below it inactive, at
    /// the cost of a walk to the root.
    /// </summary>
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>True while this object exists; lets callers write <c>if (obj)</c>-style checks.</summary>
    public static bool IsAlive(GameObject? obj) => obj != null && !obj.IsDestroyed && !obj.DestroyPending;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        var now = ActiveInHierarchy;
        // Under an inactive parent both values are false, so only the own flag changes and no
        // callback runs.
        if (was != now) EngineRuntime.Current.PropagateActivation(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type + " is not a component");
        // The type needs a public parameterless constructor and must not be abstract, otherwise
        // CreateInstance throws.
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    /// <summary>
    /// Links both directions before notifying the runtime, because Awake may run inside that call
    /// and look up its object or its sibling components.
    /// </summary>
    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object " + Name);
        component.GameObject = this;
        _components.Add(component);
        EngineRuntime.Current.OnComponentAdded(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Returns the first match in the order of adding. T may be an interface, as the constraint
    /// asks only for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The operator ! only silences the compiler: component is null when the method returns
        // false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>
    /// Searches depth first, own components before children. Unless includeInactive is set, an
    /// inactive object cuts off its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Destroyed objects are left out even when includeInactive is true.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores whether the objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root of its scene).</summary>
    public void SetParent(GameObject? parent)
    {
        // Setting the same parent again keeps the sibling position; a real move appends at the
        // end.
        if (parent == _parent) return;
        // Walks up from the new parent before anything is changed, so a refused move leaves the
        // tree intact. It also catches an object given itself as parent.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        var was = ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Each object stores its own scene, so the whole branch must be updated, after the old
            // scene's root list was used above.
            SetSceneRecursive(parent._scene);
        }
        else
        {
            _scene.AddRoot(this);
        }
        var now = ActiveInHierarchy;
        // Moving from an active parent to an inactive one disables the branch, and the reverse
        // wakes or enables it.
        if (was != now) EngineRuntime.Current.PropagateActivation(this, now);
    }

    private void SetSceneRecursive(Scene scene)
    {
        _scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    /// <summary>
    /// The root must leave the old scene's list before _scene is overwritten. No activation
    /// callbacks are sent.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (_parent != null) throw new InvalidOperationException("Only root objects move between scenes");
        _scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : _scene.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : _scene.RootList;
        list.Remove(this);
        // The count is read after the removal, so the index is the final position: with three
        // siblings int.MaxValue clamps to 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of names separated by '/'.</summary>
    public GameObject? Find(string path)
    {
        // The search begins at the children, so this object's own name is not part of the path.
        // Empty parts are dropped: "a//b" equals "a/b", and a path with no parts returns this
        // object. Inactive objects are found too, and among equal names the first is followed
        // without trying the others.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        // Null, destroyed and already queued objects are ignored, so repeated calls in a frame are
        // harmless.
        if (obj == null || obj.IsDestroyed || obj.DestroyPending) return;
        EngineRuntime.Current.ScheduleDestroy(obj);
    }

    /// <summary>Destroys at once (used by hosts and scene changes).</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        // An object already queued is still destroyed now; DestroyNow later skips its queue entry
        // because IsDestroyed is set.
        if (obj == null || obj.IsDestroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Only roots can change scene, so asking for a child keeps its entire tree.
        var root = obj;
        while (root._parent != null) root = root._parent;
        var keep = EngineRuntime.Current.Scenes.DontDestroyScene;
        if (root._scene != keep) root.MoveToScene(keep);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Results follow scene order, then root order, then depth first within each root.
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootList.ToArray())
                root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first object of that name among the loaded scenes' active objects.</summary>
    public static GameObject? FindByName(string name)
    {
        foreach (var scene in EngineRuntime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootList)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    /// <summary>
    /// Tests an object before its children and skips inactive branches entirely.
    /// </summary>
    private static GameObject? FindIn(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj._children)
        {
            var found = FindIn(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Called by DestroyNow after the callbacks, so OnDestroy code still finds the object linked in
    /// the tree.
    /// </summary>
    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else _scene.RemoveRoot(this);
    }

    internal void MarkDestroyedQuietly() => IsDestroyed = true;

    /// <summary>
    /// The live list, not a copy: loops that run callbacks must copy it first, as the runtime does.
    /// </summary>
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
