/*
 * Pins down three ways of holding one instance per type, each through a small component class
 * declared here. Service is found in the scene or created on request, Kept is only found, and Made
 * is created on request. Instance is static while each test starts its own host, so a new host
 * must begin with nothing left from the test before.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class Service : Singleton<Service> { }

public sealed class Kept : FirstInstanceSingleton<Kept> { }

public sealed class Made : AutoSingleton<Made> { }

public class SingletonTests
{
    [Fact]
    public void Created_on_first_request_on_a_surviving_object_and_kept()
    {
        using var host = new HeadlessHost();
        var first = Service.Instance;
        Assert.NotNull(first);
        // The object carries the full type name here, while Made below gets the short one.
        Assert.Equal("(singleton) Engine.Tests.Core.Service", first!.GameObject.Name);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);
        Assert.Same(first, Service.Instance);
    }

    [Fact]
    public void Found_in_the_scene_and_duplicates_log_the_error_keeping_the_first()
    {
        using var host = new HeadlessHost();
        using var log = new CaptureLogSink();
        var a = new GameObject("a").AddComponent<Service>();
        new GameObject("b").AddComponent<Service>();
        Assert.Same(a, Service.Instance);
        Assert.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void After_destruction_at_quit_it_is_never_made_again()
    {
        using var host = new HeadlessHost();
        using var log = new CaptureLogSink();
        Assert.NotNull(Service.Instance);
        // An instance must exist before the shutdown so that there is one to destroy; a later
        // request then gives null and a warning.
        host.Shutdown(drainSeconds: 0);
        Assert.Null(Service.Instance);
        Assert.Contains("[Singleton] Instance 'Engine.Tests.Core.Service' already destroyed on application quit. Won't create again - returning null.", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void First_instance_variants_keep_the_first_and_destroy_later_duplicates()
    {
        using var host = new HeadlessHost();
        Assert.Null(Kept.Instance);
        var first = new GameObject("k1").AddComponent<Kept>();
        var second = new GameObject("k2").AddComponent<Kept>();
        // The duplicate is checked only after a step, so its destruction may wait for that frame.
        host.Step();
        Assert.Same(first, Kept.Instance);
        Assert.True(second.GameObject.IsDestroyed);

        var made = Made.Instance;
        Assert.Equal("Made", made.GameObject.Name);
        Assert.Same(made, Made.Instance);
    }
}
