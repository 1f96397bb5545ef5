using System.Collections;
using Engine;

namespace Norvane.Search;

/// <summary>Arguments of a search run: the text as typed, its search words, and what the screen passes through.</summary>
public delegate void OnSearchEvt(string searchBeforeClean, string[] searchAfterClean, object[] otherThings);

/// <summary>Turns search-box events into search runs: a delay while the student types, a search at once at the
/// end of editing, and a newer launch stopping the older wait or run. A screen supplies the three steps.</summary>
public abstract class SearchHandler : Behaviour
{
    public float waitBeforeSearch = 1f;
    public int minSearchArgLength = 3;
    public char[] separator = Array.Empty<char>();
    public HighlightOptions defaultHighlightOptions = HighlightOptions.Default;

    protected string[] _cacheSearch = Array.Empty<string>();

    // the pending wait or running search, and the screen's own search routine started by that run
    private Routine? _routine;
    private Routine? _searchRoutine;
    // the run whose start the screen has shown and whose end it has not yet
    private (string Typed, string[] Words, object[] Other)? _shownRun;

    public event OnSearchEvt? OnSearchStarted;
    public event OnSearchEvt? OnSearchEnded;

    /// <summary>Whether a delayed launch is pending or a search is running.</summary>
    public bool IsBusy => _routine is { IsRunning: true } || _searchRoutine is { IsRunning: true };

    public void LaunchSearch(string search) => LaunchSearch(search, Array.Empty<object>());

    public void LaunchSearch(string search, object[] otherThings)
    {
        search ??= "";
        otherThings ??= Array.Empty<object>();
        var args = SearchArgs(search);
        _cacheSearch = args;
        StopCurrent();
        if (!CanRun()) return;
        _routine = StartRoutine(SearchRun(search, args, otherThings));
    }

    public void LaunchSearchAfterWait(string search) => LaunchSearchAfterWait(search, Array.Empty<object>());

    public void LaunchSearchAfterWait(string search, object[] otherThings)
    {
        StopCurrent();
        if (!CanRun()) return;
        _routine = StartRoutine(WaitThenSearch(search ?? "", otherThings ?? Array.Empty<object>()));
    }

    /// <summary>Stops the pending wait or running search and forgets the last words.</summary>
    public void Reset()
    {
        StopCurrent();
        _cacheSearch = Array.Empty<string>();
    }

    public string[] SearchArgs(string search) =>
        SearchExtensions.CleanAndSplit(search ?? "", separator).Where(word => word.Length >= minSearchArgLength).ToArray();

    /// <summary>Applies the search to the screen's items; it may spread the work over several frames.</summary>
    protected abstract IEnumerator OnSearch(string searchBeforeClean, string[] searchAfterClean, object[] otherThings);

    /// <summary>Prepares the screen for a run (a searching indicator, for instance).</summary>
    protected abstract void OnSearchStart(string searchBeforeClean, string[] searchAfterClean, object[] otherThings);

    /// <summary>Shows the outcome of a run that went to its end.</summary>
    protected abstract void OnSearchEnd(string searchBeforeClean, string[] searchAfterClean, object[] otherThings);

    /// <summary>A run the screen saw start was stopped before its end (a newer search, the screen left):
    /// whatever <see cref="OnSearchStart"/> showed must go.</summary>
    protected virtual void OnSearchStopped(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) { }

    /// <summary>Subclasses that handle deactivation themselves still call this.</summary>
    protected override void OnDisable()
    {
        Reset();
    }

    private bool CanRun()
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning("[SearchHandler] Search ignored on the inactive " + this);
        return false;
    }

    private void StopCurrent()
    {
        var routine = _routine;
        var inner = _searchRoutine;
        _routine = null;
        _searchRoutine = null;
        routine?.Stop();
        inner?.Stop();
        if (_shownRun is { } run)
        {
            _shownRun = null;
            OnSearchStopped(run.Typed, run.Words, run.Other);
        }
    }

    private IEnumerator WaitThenSearch(string search, object[] otherThings)
    {
        yield return new WaitForSeconds(waitBeforeSearch);
        LaunchSearch(search, otherThings);
    }

    private IEnumerator SearchRun(string search, string[] args, object[] otherThings)
    {
        _shownRun = (search, args, otherThings);
        OnSearchStart(search, args, otherThings);
        OnSearchStarted?.Invoke(search, args, otherThings);
        var inner = StartRoutine(OnSearch(search, args, otherThings));
        _searchRoutine = inner;
        if (inner.IsRunning) yield return inner;
        if (_searchRoutine == inner) _searchRoutine = null;
        _shownRun = null;
        OnSearchEnd(search, args, otherThings);
        OnSearchEnded?.Invoke(search, args, otherThings);
    }
}
