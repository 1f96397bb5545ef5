/*
 * Plays child tweens and callbacks from one shared clock. The building methods work out a start
 * time and pass it to Place or PlaceCallback, which add an Item and stretch _length. From then on
 * the base class's Seek calls Render, which seeks the children the move touches and then fires the
 * callbacks it has reached. Rewind and MarkKilled are passed down to the children. Set a child's
 * delay before adding it, because _length is measured at that moment.
 */
namespace Engine.Tweening;

/// <summary>Tweens and callbacks placed on one time line. Appending places after everything so far,
/// joining starts with the item added last, inserting places at a given time. The tweens added
/// belong to the sequence from then on: they no longer play by themselves.</summary>
public sealed class Sequence : Tween
{
    /// <summary>
    /// Holds either a tween or a callback; a callback's End equals its At.
    /// </summary>
    private sealed class Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        /// <summary>
        /// True while the clock stands at or past At, whether or not the callback was actually run.
        /// </summary>
        public bool Fired;
        public float End => At + (Tween?.FullDuration ?? 0);
    }

    private readonly List<Item> _items = new();
    private float _length;
    /// <summary>
    /// Where Join places the next item. After a 2 s Append, a joined 3 s tween starts at 0 and
    /// _length becomes 3.
    /// </summary>
    private float _lastStart;

    internal Sequence() { }

    public override float Duration => _length;

    public Sequence Append(Tween tween) => Place(_length, tween);

    /// <summary>Starts together with the item added last.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    public Sequence Insert(float at, Tween tween) => Place(Math.Max(0, at), tween);

    public Sequence AppendInterval(float seconds)
    {
        // A following Join starts with the gap, while a following Append starts after it.
        _lastStart = _length;
        _length += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Shifts everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0, seconds);
        foreach (var item in _items) item.At += seconds;
        _length += seconds;
        _lastStart += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(_length, callback);

    public Sequence JoinCallback(Action callback) => PlaceCallback(_lastStart, callback);

    public Sequence InsertCallback(float at, Action callback) => PlaceCallback(Math.Max(0, at), callback);

    /// <summary>
    /// These redeclarations cast the returned object back, so a call chain keeps the Sequence
    /// methods.
    /// </summary>
    public new Sequence SetDelay(float seconds) => (Sequence)base.SetDelay(seconds);
    public new Sequence SetAutoKill(bool autoKill) => (Sequence)base.SetAutoKill(autoKill);
    public new Sequence SetUpdate(bool unscaled) => (Sequence)base.SetUpdate(unscaled);
    public new Sequence SetId(object? id) => (Sequence)base.SetId(id);
    public new Sequence OnStart(Action callback) => (Sequence)base.OnStart(callback);
    public new Sequence OnUpdate(Action callback) => (Sequence)base.OnUpdate(callback);
    public new Sequence OnComplete(Action callback) => (Sequence)base.OnComplete(callback);
    public new Sequence OnKill(Action callback) => (Sequence)base.OnKill(callback);
    public new Sequence Pause() => (Sequence)base.Pause();
    public new Sequence Play() => (Sequence)base.Play();
    public new Sequence Restart() => (Sequence)base.Restart();

    private Sequence Place(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot hold itself");
        if (tween.IsKilled) throw new ArgumentException("A killed tween cannot join a sequence");
        if (tween.Parent != null) throw new ArgumentException("The tween already belongs to a sequence");
        // The runner must let go of the child, or it would stay listed as a top-level tween.
        if (EngineRuntime.HasCurrent) TweenRunner.Instance.Unregister(tween);
        tween.Parent = this;
        tween.StopPlaying();
        var item = new Item { At = at, Tween = tween };
        _items.Add(item);
        _lastStart = at;
        // An inserted or joined item may end before the current end, so the length never shrinks
        // here.
        _length = Math.Max(_length, item.End);
        return this;
    }

    private Sequence PlaceCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(new Item { At = at, Callback = callback });
        _lastStart = at;
        _length = Math.Max(_length, at);
        return this;
    }

    protected override void Render(float local, float previousLocal, bool play)
    {
        var low = Math.Min(local, previousLocal);
        var high = Math.Max(local, previousLocal);
        // Both ends lie in the delay, so nothing moves; a jump back into the delay still goes on,
        // to reset the children.
        if (high < 0 && local < 0) return;
        var forward = local >= previousLocal;
        // forward: earlier items first, so later tweens of the same property win; backward: the reverse
        var ordered = _items.Where(i => i.Tween != null).OrderBy(i => i.At).ToList();
        if (!forward) ordered.Reverse();
        foreach (var item in ordered)
        {
            if (item.End < low || item.At > high) continue; // not crossed by this move
            var tween = item.Tween!;
            // Clamping lands a child exactly on its end: for one spanning 1 to 2, a move from 1.9
            // to 2.1 seeks it to 1.
            tween.Seek(Math.Clamp(local - item.At, 0, tween.FullDuration), play);
        }
        // Loops over a copy, since a callback may add items to this sequence.
        foreach (var item in _items.ToArray())
        {
            if (item.Callback == null) continue;
            if (local >= item.At - EndTolerance)
            {
                if (item.Fired) continue;
                // Set before the call and also on silent jumps, so a skipped callback doesn't fire
                // late.
                item.Fired = true;
                if (play) item.Callback();
            }
            else
            {
                // Moving back before the callback arms it again.
                item.Fired = false;
            }
        }
    }

    internal override void Rewind()
    {
        base.Rewind();
        foreach (var item in _items)
        {
            // Needed after a restart's seek to 0, which leaves a callback at time 0 marked as
            // fired.
            item.Fired = false;
            item.Tween?.Rewind();
        }
    }

    internal override void MarkKilled()
    {
        base.MarkKilled();
        // Children are only marked, so their own OnKill callbacks don't run.
        foreach (var item in _items) item.Tween?.MarkKilled();
    }
}
