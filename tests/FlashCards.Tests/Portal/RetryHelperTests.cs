/*
 * Checks both forms of WebRequestAsyncExtensions.TryAwait: one takes a factory and retries within
 * a number of tries and an overall time limit, the other waits for a request already sent. A
 * FlakyServer supplies answers that succeed, fail or come late. Factory records the requests it
 * makes, so a test can count attempts and see which were released, while the fixture's log shows
 * what was reported for each.
 */
using Engine;
using Engine.Net;
using Norvane.Portal;

namespace FlashCards.Tests.Portal;

public sealed class RetryHelperTests : IAsyncLifetime
{
    private readonly FlakyServer _server = new();
    private readonly PortalFixture _fixture = new();
    /// <summary>
    /// In order of creation, so _made[0] is the first attempt. TryAwait hands the last request back
    /// unreleased, and DisposeAsync releases it with the rest.
    /// </summary>
    private readonly List<WebRequest> _made = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var r in _made) r.Dispose();
        _fixture.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Each attempt calls the factory for a fresh request. The preset of 60 lies above the limits
    /// used in these tests, so a shorter Timeout afterwards must come from TryAwait; 0 stands for a
    /// request with no limit of its own.
    /// </summary>
    private Func<WebRequest> Factory(string url, int preset = 60) => () =>
    {
        var request = WebRequest.Get(url);
        request.Timeout = preset;
        _made.Add(request);
        return request;
    };

    /// <summary>
    /// Two kinds of entries are counted apart: an Exception entry for each failed attempt, and an
    /// Error line only when tries are left. Three failures in a row therefore give three entries
    /// and two lines.
    /// </summary>
    private string[] RetryLines => _fixture.Logs.Messages(LogLevel.Error).Where(m => m.Contains("Possible tries left")).ToArray();
    private int FailureEntries => _fixture.Logs.Messages(LogLevel.Exception).Count();

    [Fact]
    public void First_attempt_that_succeeds_returns_at_once_without_logging()
    {
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(_server.Url("/ok"))));
        Assert.True(result.success);
        Assert.Single(_made);
        Assert.Same(_made[0], result.request);
        Assert.Equal("{\"done\":true}", result.request.Text);
        // a preset of 60 s is cut to the overall limit
        Assert.Equal(10, result.request.Timeout);
        Assert.DoesNotContain(_fixture.Logs.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void Endpoint_that_fails_twice_then_answers_succeeds_on_the_third_try()
    {
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(_server.Url("/flaky"))));
        Assert.True(result.success);
        Assert.Equal(3, _server.FlakyCalls);
        Assert.Equal(3, _made.Count);
        // The caller receives the request that succeeded and has to release it; the two failed
        // ones were released on the way.
        Assert.Same(_made[2], result.request);
        Assert.True(_made[0].IsDisposed && _made[1].IsDisposed);
        Assert.False(result.request.IsDisposed);
        Assert.Equal(2, FailureEntries);
        Assert.Collection(RetryLines,
            l => Assert.Matches(@"^<color=#12E9DB>\[PortalManager\]</color> Error HTTP/1\.1 503 Service Unavailable\nPossible tries left: 2 - Time left: \d+$", l),
            l => Assert.Matches(@"^<color=#12E9DB>\[PortalManager\]</color> Error HTTP/1\.1 503 Service Unavailable\nPossible tries left: 1 - Time left: \d+$", l));
    }

    public static TheoryData<string, WebRequestResult> AlwaysFailing() => new()
    {
        { "/status/404", WebRequestResult.ProtocolError },
        { "unreachable", WebRequestResult.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(AlwaysFailing))]
    public void Endpoint_that_always_fails_is_tried_three_times(string path, WebRequestResult kind)
    {
        // "unreachable" is a marker, not a path: that address lies outside the test server.
        var url = path == "unreachable" ? FlakyServer.UnreachableUrl() : _server.Url(path);
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(url)));
        Assert.False(result.success);
        Assert.Equal(3, _made.Count);
        Assert.Equal(kind, result.request.Result);
        // the last request is handed back unreleased, the others were released
        Assert.False(result.request.IsDisposed);
        Assert.True(_made[0].IsDisposed && _made[1].IsDisposed);
        Assert.Equal(3, FailureEntries);
        Assert.Equal(2, RetryLines.Length);
        Assert.Contains("Possible tries left: 2", RetryLines[0]);
        Assert.Contains("Possible tries left: 1", RetryLines[1]);
    }

    /// <summary>
    /// Zero and negative counts behave like one: the request is still sent once and then given up.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_single_try_makes_one_attempt_and_no_retry_line(int tries)
    {
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(_server.Url("/status/404")), tries, 10));
        Assert.False(result.success);
        Assert.Single(_made);
        Assert.Empty(RetryLines);
        Assert.Equal(1, FailureEntries);
    }

    [Fact]
    public void Endpoint_slower_than_the_limit_is_not_retried_once_the_time_is_used_up()
    {
        var started = Time.UnscaledElapsed;
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(_server.Url("/slow")), 3, 2));
        Assert.False(result.success);
        Assert.Single(_made);
        // The preset of 60 is cut to the limit of 2, so the first attempt uses up all the time.
        // Two tries are left but no time, so the line is logged with "Time left: 0" and no second
        // request is made.
        Assert.Equal(2, result.request.Timeout);
        Assert.Equal(WebRequest.TimeoutError, result.request.Error);
        Assert.False(result.request.IsDisposed);
        Assert.True(Time.UnscaledElapsed - started >= 2f);
        var line = Assert.Single(RetryLines);
        Assert.EndsWith("Possible tries left: 2 - Time left: 0", line);
    }

    [Fact]
    public void A_request_without_its_own_limit_still_ends_at_the_overall_limit()
    {
        // Taking the smaller of 0 and 2 would leave the request without a limit; zero has to be
        // replaced by the overall limit instead.
        var result = _fixture.Run(() => WebRequestAsyncExtensions.TryAwait(Factory(_server.Url("/slow"), preset: 0), 3, 2));
        Assert.False(result.success);
        Assert.Single(_made);
        Assert.Equal(WebRequest.TimeoutError, result.request.Error);
    }

    [Fact]
    public void Waiting_on_a_sent_request_yields_false_and_logs_for_an_error()
    {
        // This form sends nothing again and leaves the request to its caller, hence the using. The
        // failure count goes to 1 and stays there after the successful request.
        using var request = WebRequest.Get(_server.Url("/status/500"));
        Assert.False(_fixture.Run(() => request.SendAsync().TryAwait()));
        Assert.Equal(1, FailureEntries);
        using var fine = WebRequest.Get(_server.Url("/ok"));
        Assert.True(_fixture.Run(() => fine.SendAsync().TryAwait()));
        Assert.Equal(1, FailureEntries);
    }
}
