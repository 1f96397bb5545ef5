/*
 * Builds scenes from registered functions and swaps the active one. Both load methods only queue
 * an operation; the registry's Step, run once a frame, advances the first in the queue. When that
 * one reaches 0.9 and may activate, the old scene's roots are destroyed, the builder fills a new
 * scene and the events fire. Objects in the separate surviving scene are left alone.
 */
namespace Engine;

public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => RootList;

    internal void AddRoot(GameObject obj) => RootList.Add(obj);
    internal void RemoveRoot(GameObject obj) => RootList.Remove(obj);
    internal int RootIndex(GameObject obj) => RootList.IndexOf(obj);

    public override string ToString() => Name;
}

/// <summary>A background scene load. Progress stops at 0.9 while activation is held back.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    /// <summary>When false the loaded scene waits at 0.9 progress.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Raised once, during activation; a handler added after that is not called, so check IsDone
    /// first.
    /// </summary>
    public event Action<SceneLoadOperation>? Completed;
    public bool KeepWaiting => !IsDone;
    internal int FramesLoading;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes registered by name as builder functions; one scene active at a time,
/// plus the scene of objects that survive loads.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<Scene> builder) => EngineRuntime.Current.Scenes.Register(name, builder);
    public static bool IsRegistered(string name) => EngineRuntime.Current.Scenes.Builders.ContainsKey(name);
    public static Scene ActiveScene => EngineRuntime.Current.Scenes.ActiveSceneOrDefault;

    /// <summary>Loads a scene at the end of this frame.</summary>
    public static SceneLoadOperation LoadScene(string name)
    {
        var op = EngineRuntime.Current.Scenes.BeginLoad(name);
        // A count this high puts progress at the 0.9 cap on the operation's first step, and half
        // the maximum leaves room for Step to keep incrementing. Loads queued earlier still go
        // first.
        op.FramesLoading = int.MaxValue / 2;
        return op;
    }

    /// <summary>Loads a scene in the background; it becomes active once <see cref="SceneLoadOperation.AllowSceneActivation"/> is true.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => EngineRuntime.Current.Scenes.BeginLoad(name);

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => EngineRuntime.Current.Scenes.ActiveSceneChanged += value;
        remove => EngineRuntime.Current.Scenes.ActiveSceneChanged -= value;
    }
}

internal sealed class SceneRegistry
{
    /// <summary>Frames a background load takes before it reaches 0.9.</summary>
    public const int LoadFrames = 3;

    private readonly EngineRuntime _runtime;
    private readonly List<SceneLoadOperation> _pending = new();
    private Scene? _active;

    public SceneRegistry(EngineRuntime runtime)
    {
        _runtime = runtime;
        DontDestroyScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    public Dictionary<string, Action<Scene>> Builders { get; } = new();
    public Scene DontDestroyScene { get; }
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Made on first request, so callers never get null and the first activation has an old scene
    /// to take down.
    /// </summary>
    public Scene ActiveSceneOrDefault => _active ??= new Scene("Untitled") { IsLoaded = true };

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveSceneOrDefault;
            yield return DontDestroyScene;
        }
    }

    /// <summary>
    /// A repeated name replaces the builder. The lookup happens at activation, so loads already
    /// queued use the new one.
    /// </summary>
    public void Register(string name, Action<Scene> builder) => Builders[name] = builder;

    public SceneLoadOperation BeginLoad(string name)
    {
        // Checked here so that the caller gets the error, not a later frame.
        if (!Builders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered");
        var op = new SceneLoadOperation(name);
        _pending.Add(op);
        return op;
    }

    /// <summary>Called once a frame, after the updates.</summary>
    public void Step()
    {
        if (_pending.Count == 0) return;
        // Only the first operation advances, so one held back by AllowSceneActivation also holds
        // up those behind it.
        var op = _pending[0];
        op.FramesLoading++;
        // With LoadFrames at 3, progress is about 0.3 after one step and 0.6 after two. The cap
        // and the test below use the same constant, so a capped value passes.
        op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / LoadFrames);
        if (op.Progress < 0.9f || !op.AllowSceneActivation) return;
        // Removed before activation, so a load requested by the builder or a handler simply joins
        // the queue for a later step.
        _pending.RemoveAt(0);
        Activate(op);
    }

    private void Activate(SceneLoadOperation op)
    {
        var old = ActiveSceneOrDefault;
        // Loops over a copy, because roots may leave the list as they are destroyed.
        foreach (var root in old.RootList.ToArray()) _runtime.DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(op.SceneName);
        // Set before the builder runs, so code in it that asks for the active scene gets the new
        // one.
        _active = scene;
        try
        {
            Builders[op.SceneName](scene);
        }
        catch (Exception e)
        {
            // A failed builder doesn't stop the load: the scene stays active with what was built
            // so far, and whoever waits on the operation is released.
            Log.Exception(e, $"Building scene '{op.SceneName}' failed:");
        }
        scene.IsLoaded = true;
        op.Progress = 1f;
        op.IsDone = true;
        ActiveSceneChanged?.Invoke(old, scene);
        op.RaiseCompleted();
    }
}
