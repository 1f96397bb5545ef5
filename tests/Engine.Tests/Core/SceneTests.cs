/*
 * Checks scene loading against a headless host stepped frame by frame: an asynchronous load must
 * hold at 0.9 until activation is allowed, then swap the scenes within one step, and an unknown
 * name is refused.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Background_load_waits_at_ninety_percent_until_activation_is_allowed()
    {
        SceneManager.Register("First", _ => new GameObject("first-root"));
        SceneManager.Register("Second", _ => new GameObject("second-root"));
        SceneManager.LoadScene("First");
        _host.Step();
        // Both objects are made after the step that follows the load of First, so they belong to
        // it; only the one marked DontDestroyOnLoad may outlive the swap.
        var survivor = new GameObject("survivor");
        GameObject.DontDestroyOnLoad(survivor);
        var local = new GameObject("local");

        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (from, to) => changes.Add(from.Name + "->" + to.Name);
        var op = SceneManager.LoadSceneAsync("Second");
        // Set before a frame runs, as the 30 frames below could otherwise activate Second.
        op.AllowSceneActivation = false;
        _host.RunFrames(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("First", SceneManager.ActiveScene.Name);

        op.AllowSceneActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.Equal(new[] { "First->Second" }, changes);
        Assert.True(local.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.NotNull(GameObject.FindByName("second-root"));
        Assert.Null(GameObject.FindByName("first-root"));
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        // The refusal comes from the call itself, before a frame runs.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nope"));
    }
}
