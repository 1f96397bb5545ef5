/*
 * Drives a recording SearchHandler through immediate, delayed, replaced, reset and disabled
 * searches on a headless host. The overridden hooks write to Steps while the public events write
 * to _events, so the tests can compare what the subclass is told with what outside listeners hear;
 * a stopped run shows up only in Steps. Time advances only when a test runs frames or seconds on
 * the host.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Norvane.Search;

namespace FlashCards.Tests.Search;

/// <summary>A screen that records each step of its runs; its search takes <see cref="Frames"/> frames.</summary>
internal sealed class RecordingSearchHandler : SearchHandler
{
    /// <summary>
    /// Read again on each pass of the loop. With 0 the search finishes without yielding at all.
    /// </summary>
    public int Frames = 5;
    public readonly List<string> Steps = new();
    public readonly Dictionary<string, int> FramesDone = new();
    public int DisableCalls;

    public string[] CachedWords => _cacheSearch;

    protected override IEnumerator OnSearch(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        Steps.Add("search " + searchBeforeClean);
        FramesDone[searchBeforeClean] = 0;
        for (var i = 0; i < Frames; i++)
        {
            yield return null;
            // Counted after the yield, so a search stopped in mid-run keeps the number of frames
            // it was really resumed for.
            FramesDone[searchBeforeClean]++;
        }
    }

    protected override void OnSearchStart(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) =>
        Steps.Add("start " + searchBeforeClean + " [" + string.Join(",", searchAfterClean) + "] " + otherThings.Length);

    protected override void OnSearchEnd(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) =>
        Steps.Add("end " + searchBeforeClean);

    protected override void OnSearchStopped(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) =>
        Steps.Add("stopped " + searchBeforeClean);

    protected override void OnDisable()
    {
        // Counted before the base step, which must still run because it stops the search and
        // clears the cached words.
        DisableCalls++;
        base.OnDisable();
    }
}

public sealed class SearchHandlerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RecordingSearchHandler _handler;
    private readonly List<string> _events = new();

    public SearchHandlerTests()
    {
        _handler = new GameObject("search").AddComponent<RecordingSearchHandler>();
        _handler.separator = new[] { ' ' };
        _handler.OnSearchStarted += (before, _, _) => _events.Add("started " + before);
        _handler.OnSearchEnded += (before, _, _) => _events.Add("ended " + before);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cases place the limit between two and three letters: DU is dropped and ABC kept. Length
    /// is measured after cleaning, so the comma in "abc," doesn't count, and a text of short words
    /// only gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("L'Anatomie du cœur", new[] { "LANATOMIE", "COEUR" })]
    [InlineData("de la", new string[0])]
    [InlineData("abc, de", new[] { "ABC" })]
    public void SearchArgs_drops_words_shorter_than_the_minimum(string typed, string[] expected) =>
        Assert.Equal(expected, _handler.SearchArgs(typed));

    [Fact]
    public void Delayed_launch_waits_one_second_then_runs_start_search_end_in_order()
    {
        _handler.LaunchSearchAfterWait("anatomie", new object[] { 7, "x" });
        // Stops just short of the one-second delay; the next 0.1 s brings the total to 1.05 s. The
        // handler already counts as busy while it waits.
        _host.RunSeconds(0.95);
        Assert.Empty(_handler.Steps);
        Assert.True(_handler.IsBusy);

        _host.RunSeconds(0.1);
        Assert.Equal(new[] { "start anatomie [ANATOMIE] 2", "search anatomie" }, _handler.Steps);
        Assert.Equal(new[] { "started anatomie" }, _events);

        // One frame more than the search yields, leaving the outer run room to reach its end step.
        _host.RunFrames(_handler.Frames + 1);
        Assert.Equal(new[] { "start anatomie [ANATOMIE] 2", "search anatomie", "end anatomie" }, _handler.Steps);
        Assert.Equal(new[] { "started anatomie", "ended anatomie" }, _events);
        Assert.False(_handler.IsBusy);
    }

    [Fact]
    public void Each_keystroke_restarts_the_delay_and_only_the_last_text_is_searched()
    {
        _handler.LaunchSearchAfterWait("abc");
        _host.RunSeconds(0.6);
        _handler.LaunchSearchAfterWait("abcd");
        _host.RunSeconds(0.9); // 1.5 s after the first keystroke, 0.9 s after the last
        Assert.Empty(_handler.Steps);

        _host.RunSeconds(0.2);
        _host.RunFrames(_handler.Frames + 1);
        Assert.Equal(new[] { "start abcd [ABCD] 0", "search abcd", "end abcd" }, _handler.Steps);
    }

    [Fact]
    public void End_of_editing_searches_at_once_and_cancels_the_pending_delay()
    {
        _handler.LaunchSearchAfterWait("abc");
        _host.RunSeconds(0.3);
        _handler.LaunchSearch("abcd");
        // No frame has run since the launch: the start step and the first part of the search
        // happen inside the LaunchSearch call itself.
        Assert.Equal(new[] { "start abcd [ABCD] 0", "search abcd" }, _handler.Steps);
        Assert.Equal(new[] { "ABCD" }, _handler.CachedWords);

        // Well past the 0.7 s left of the first delay, so a wait that had not been cancelled would
        // show up as "start abc".
        _host.RunSeconds(2);
        Assert.Equal(new[] { "start abcd [ABCD] 0", "search abcd", "end abcd" }, _handler.Steps);
    }

    [Fact]
    public void A_newer_launch_stops_the_older_run_and_its_inner_search()
    {
        _handler.Frames = 10;
        _handler.LaunchSearch("anatomie");
        _host.RunFrames(3);
        _handler.LaunchSearch("cœur");
        // Long enough for the ten frames of the new search and for the seven the old one had left,
        // so an old run still alive would raise its count above 3.
        _host.RunFrames(30);

        Assert.Equal(3, _handler.FramesDone["anatomie"]); // the old search went no further
        Assert.Equal(10, _handler.FramesDone["cœur"]);
        Assert.Equal(new[] { "start anatomie [ANATOMIE] 0", "search anatomie", "stopped anatomie", "start cœur [COEUR] 0", "search cœur", "end cœur" },
            _handler.Steps);
        Assert.Equal(new[] { "started anatomie", "started cœur", "ended cœur" }, _events);
    }

    [Fact]
    public void The_same_words_launched_twice_run_twice()
    {
        // With no frames to wait for, the first run ends inside its own launch. The second launch
        // therefore has nothing to stop, and the equal cached words must not suppress it.
        _handler.Frames = 0;
        _handler.LaunchSearch("banane");
        _handler.LaunchSearch("banane");
        _host.RunFrames(2);
        Assert.Equal(new[] { "started banane", "ended banane", "started banane", "ended banane" }, _events);
    }

    [Fact]
    public void A_delayed_launch_stops_a_running_search()
    {
        _handler.Frames = 10;
        _handler.LaunchSearch("anatomie");
        _host.RunFrames(2);
        _handler.LaunchSearchAfterWait("anatomie du");
        _host.RunSeconds(3);
        // The running search stops when the delayed launch is made, not a second later when the
        // new search starts, so its count stays at 2.
        Assert.Equal(2, _handler.FramesDone["anatomie"]);
        Assert.Equal(new[] { "started anatomie", "started anatomie du", "ended anatomie du" }, _events);
    }

    [Fact]
    public void The_delay_is_application_time()
    {
        Time.TimeScale = 0.5f;
        _handler.LaunchSearchAfterWait("abc");
        // At half speed 1.5 s on the host is 0.75 s of application time, still under the delay.
        // The next 0.6 s adds 0.3 and brings it to 1.05 s.
        _host.RunSeconds(1.5);
        Assert.Empty(_handler.Steps);
        _host.RunSeconds(0.6);
        Assert.NotEmpty(_handler.Steps);
    }

    [Fact]
    public void Reset_stops_the_run_and_forgets_the_words()
    {
        _handler.LaunchSearch("anatomie");
        _handler.Reset();
        // Four times the five frames the search needs, so a run that survived Reset would have
        // added its "ended" event.
        _host.RunFrames(20);
        Assert.Empty(_handler.CachedWords);
        Assert.Equal(new[] { "started anatomie" }, _events);
        Assert.False(_handler.IsBusy);
    }

    [Theory]
    [InlineData(true)]  // a run in progress
    [InlineData(false)] // a delay pending
    public void Becoming_inactive_stops_everything_and_runs_the_subclass_step(bool running)
    {
        if (running) _handler.LaunchSearch("anatomie");
        else _handler.LaunchSearchAfterWait("anatomie");
        _handler.GameObject.SetActive(false);
        // Checked without running a frame: deactivating the object calls OnDisable within
        // SetActive.
        Assert.Equal(1, _handler.DisableCalls);
        Assert.Empty(_handler.CachedWords);
        // a run the screen saw start is told it stopped; a wait never showed anything
        Assert.Equal(running ? 1 : 0, _handler.Steps.Count(step => step == "stopped anatomie"));

        _handler.GameObject.SetActive(true);
        // Outlasts both the one-second delay and the search, proving that neither resumes on
        // reactivation. The running case keeps its single "started" event and the pending case has
        // none.
        _host.RunSeconds(2);
        Assert.DoesNotContain("ended anatomie", _events);
        Assert.Equal(running ? 1 : 0, _events.Count);
    }
}
