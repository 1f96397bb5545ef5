/*
 * Runs a browser against a loopback site and records what it reports as plain strings and lists
 * that tests can poll. The constructor subscribes before it starts the browser, so reports raised
 * during startup are kept too. Waiting goes through Until, which keeps stepping the host; Load and
 * WaitMessage build on it and fail the test when the time runs out.
 */
using Engine.Hosting;
using Engine.Web;

namespace Engine.Chromium.Tests;

/// <summary>One headless host, one running browser and one loopback site per test, with what the browser reported.</summary>
public sealed class BrowserFixture : IDisposable
{
    public BrowserFixture(bool start = true)
    {
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost();
        Site = new LoopbackSite();
        Browser = new ChromiumBrowser(new ChromiumOptions { Width = 400, Height = 300 });
        Browser.LoadStarted += url => Events.Add("started " + url);
        Browser.LoadFinished += url => Events.Add("finished " + url);
        Browser.LoadFailed += (url, error) => Events.Add("failed " + url + " " + error);
        Browser.AddressChanged += url => Events.Add("address " + url);
        Browser.MessageReceived += m => Messages.Add(m);
        Browser.FocusChanged += f => Focus.Add(f);
        if (start) Start();
    }

    public HeadlessHost Host { get; }
    public LoopbackSite Site { get; }
    public ChromiumBrowser Browser { get; }
    public List<string> Events { get; } = new();
    public List<BrowserMessage> Messages { get; } = new();
    public List<FocusedFieldKind> Focus { get; } = new();

    public void Start()
    {
        var init = Browser.InitializeAsync();
        Assert.True(Until(() => init.IsCompleted), "the browser did not start");
        // The wait above ends on any completion, so a start that faulted passes the assertion too;
        // its cause is thrown here.
        if (init.IsFaulted) throw init.Exception!;
    }

    /// <summary>Steps the host until the condition holds; real browser work, so the wall clock bounds it.</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 20) =>
        Host.RunUntil(condition, maxFrames: int.MaxValue, maxWallSeconds: wallSeconds);

    public IEnumerable<string> Failures => Events.Where(e => e.StartsWith("failed ", StringComparison.Ordinal));

    public bool Finished(string url) => Events.Contains("finished " + url);

    public void Load(string url)
    {
        // Failures pile up over the whole test, so only a count above this one ends the wait.
        var failuresBefore = Failures.Count();
        Browser.LoadUrl(url);
        Assert.True(Until(() => Finished(url) || Failures.Count() > failuresBefore), "no end of loading for " + url);
    }

    /// <summary>
    /// Messages are kept after a match, so one that came before the call satisfies it at once, and
    /// the earliest match is returned.
    /// </summary>
    public BrowserMessage WaitMessage(Func<BrowserMessage, bool> match)
    {
        Assert.True(Until(() => Messages.Any(match)), "expected message never came; got: " + string.Join(" | ", Messages.Select(m => m.Text)));
        return Messages.First(match);
    }

    public void Dispose()
    {
        Browser.Dispose();
        Site.Dispose();
        Host.Dispose();
    }
}
