/*
 * Pins down the order in which the engine calls a component's lifecycle methods. Recorder writes
 * each call into one static list, and the tests change objects, step the host frame by frame and
 * compare the list. Some calls happen at once, inside AddComponent or SetActive, while Start,
 * Update and the effects of Destroy wait for a Step. Because the list is static, the constructor
 * empties it before each test.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Tag = "";
    public int Updates;
    protected internal override void Awake() => Calls.Add(Tag + ".Awake");
    protected internal override void OnEnable() => Calls.Add(Tag + ".OnEnable");
    protected internal override void Start() => Calls.Add(Tag + ".Start");
    /// <summary>
    /// Counts each update but logs just the first, so that tests can run several frames without
    /// filling the list.
    /// </summary>
    protected internal override void Update() { Updates++; if (Updates == 1) Calls.Add(Tag + ".Update"); }
    protected internal override void OnDisable() => Calls.Add(Tag + ".OnDisable");
    protected internal override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
}

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    private static Recorder Add(GameObject obj, string tag)
    {
        // Awake runs inside AddComponent, before the tag can be set: tag through a subclass-free trick
        Recorder.Calls.Add("add " + tag);
        // On an active object Awake and OnEnable have already run when this returns, with Tag
        // still empty, so they appear as ".Awake" and ".OnEnable". On an inactive object they come
        // later and carry the tag.
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Order_on_an_active_object_is_awake_enable_then_start_before_first_update()
    {
        var obj = new GameObject("a");
        var r = Add(obj, "a");
        Assert.Equal(new[] { "add a", ".Awake", ".OnEnable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Start is held back until the first frame and runs just before the first Update. The
        // second Step adds to Updates alone.
        _host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update" }, Recorder.Calls);
        _host.Step();
        Assert.Equal(2, r.Updates);
    }

    [Fact]
    public void Inactive_object_defers_awake_until_first_activation_and_cascades_to_children()
    {
        var parent = new GameObject("p");
        // The parent is inactive before the child and its component are added, so adding them
        // triggers no call at all, and stepping does not change that.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        var r = Add(child, "c");
        Assert.Equal(new[] { "add c" }, Recorder.Calls);
        _host.Step();
        Assert.Equal(0, r.Updates);
        Assert.False(child.ActiveInHierarchy);

        // Activating the parent runs the child's Awake and OnEnable inside this call, before any
        // frame. Deactivating it below runs OnDisable just as directly.
        parent.SetActive(true);
        Assert.Equal(new[] { "add c", "c.Awake", "c.OnEnable" }, Recorder.Calls);
        _host.Step();
        Assert.Equal(1, r.Updates);

        parent.SetActive(false);
        Assert.Equal("c.OnDisable", Recorder.Calls[^1]);
        _host.Step();
        Assert.Equal(1, r.Updates);
    }

    [Fact]
    public void Child_inactive_by_itself_stays_inactive_when_the_parent_activates()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        // The child keeps its own inactive flag. Switching the parent off and on must not clear
        // it, so Awake is still outstanding at the end.
        child.SetActive(false);
        Add(child, "c");
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.DoesNotContain("c.Awake", Recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_disabling_before_destroying()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        Add(parent, "p");
        Add(child, "c");
        // This frame uses up Start and the one logged Update of both recorders. After the Clear
        // the list can therefore hold nothing but teardown calls.
        _host.Step();
        Recorder.Calls.Clear();
        // Destroy only marks the object: IsDestroyed stays false and no callback runs until the
        // next Step completes.
        GameObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Empty(Recorder.Calls);
        _host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        // The whole tree is disabled first, parent before child, and destroyed after that, so no
        // OnDestroy runs while part of the tree is still enabled.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy" }, Recorder.Calls);
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_reenabling_does_not_start_again()
    {
        var r = Add(new GameObject("a"), "a");
        _host.Step();
        r.Enabled = false;
        _host.Step();
        Assert.Equal(1, r.Updates);
        r.Enabled = true;
        _host.Step();
        Assert.Equal(2, r.Updates);
        Assert.Single(Recorder.Calls, c => c == "a.Start");
        // Matched by ending because the first call was logged without a tag and the second as
        // "a.OnEnable".
        Assert.Equal(2, Recorder.Calls.Count(c => c.EndsWith(".OnEnable")));
    }

    [Fact]
    public void Exceptions_in_a_component_are_logged_and_the_frame_goes_on()
    {
        using var log = new CaptureLogSink();
        // The throwing object is created first, so the healthy one also has to update when a
        // failure comes from an object added earlier.
        new GameObject("bad").AddComponent<Throwing>();
        var ok = Add(new GameObject("ok"), "ok");
        _host.Step();
        Assert.Equal(1, ok.Updates);
        Assert.True(log.Contains(LogLevel.Exception, "boom"));
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
