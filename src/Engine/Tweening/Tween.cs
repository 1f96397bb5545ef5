namespace Engine.Tweening;

/// <summary>Something that animates over time: a single value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/>. New tweens play at once and advance every frame on the main loop, by scaled
/// time unless <see cref="SetUpdate"/> asks for real time. A tween that completes is killed unless
/// its auto-kill switch is off (reusable tweens are paused, restarted and completed at will).</summary>
public abstract class Tween
{
    /// <summary>Frame times add up in single precision; a tween this close to its end counts as ended.</summary>
    internal const float EndTolerance = 1e-4f;

    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private bool _startFired, _completeFired;

    internal Sequence? Parent { get; set; }

    public object? Id { get; private set; }
    /// <summary>Seconds waited before the tween starts moving.</summary>
    public float Delay { get; private set; }
    /// <summary>Seconds of movement, without the delay.</summary>
    public abstract float Duration { get; }
    public float FullDuration => Delay + Duration;
    /// <summary>Seconds elapsed since the start, delay included (0 to <see cref="FullDuration"/>).</summary>
    public float Position { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsKilled;
    public bool AutoKill { get; private set; } = true;
    /// <summary>True when the tween follows real time (it ignores the time scale).</summary>
    public bool IsUnscaled { get; private set; }
    public bool IsNested => Parent != null;

    // ---- factories -------------------------------------------------------------------------

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, Vector2.Lerp);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, Color.Lerp);

    /// <summary>A tween of any value type, given how to blend two values.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        var tween = new Tweener<T>(getter, setter, end, duration, lerp);
        TweenRunner.Instance.Register(tween);
        return tween;
    }

    /// <summary>Fades the alpha of a colour property, keeping its other components.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>An empty sequence, playing; fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var sequence = new Sequence();
        TweenRunner.Instance.Register(sequence);
        return sequence;
    }

    /// <summary>Kills every tween with this id; completes them first when asked. Returns how many.</summary>
    public static int Kill(object id, bool complete = false) => TweenRunner.Instance.KillById(id, complete);

    /// <summary>Whether a live tween with this id exists (playing or paused).</summary>
    public static bool IsTweening(object id) => TweenRunner.Instance.HasLive(id);

    // ---- settings --------------------------------------------------------------------------

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>True: real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween OnStart(Action callback)
    {
        _onStart += callback;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    // ---- control (top-level tweens only; a nested tween follows its sequence) ------------------

    public Tween Play()
    {
        if (CanControl && !IsComplete) IsPlaying = true;
        return this;
    }

    public Tween Pause()
    {
        if (CanControl) IsPlaying = false;
        return this;
    }

    /// <summary>Back to the start (values included), then plays.</summary>
    public Tween Restart()
    {
        if (!CanControl) return this;
        Seek(0, play: false);
        Rewind();
        IsPlaying = true;
        return this;
    }

    /// <summary>Jumps to the end, running the callbacks on the way; killed afterwards if auto-kill is on.</summary>
    public void Complete()
    {
        if (!CanControl) return;
        Seek(FullDuration, play: true);
        IsPlaying = false;
        if (AutoKill) Kill();
    }

    /// <summary>Jumps to a time (delay included) without running callbacks; pauses unless <paramref name="andPlay"/>.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!CanControl) return;
        Seek(position, play: false);
        IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Stops the tween for good; completes it first when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || Parent != null) return;
        if (complete)
        {
            Seek(FullDuration, play: true);
            if (IsKilled) return;
        }
        MarkKilled();
        _onKill?.Invoke();
    }

    private bool CanControl => !IsKilled && Parent == null;

    // ---- time line ---------------------------------------------------------------------------

    /// <summary>One frame of play (called by the runner).</summary>
    internal void Step(float dt)
    {
        var target = Position + dt;
        if (target >= FullDuration - EndTolerance) target = FullDuration;
        Seek(target, play: true);
        if (IsKilled) return;
        if (IsComplete)
        {
            IsPlaying = false;
            if (AutoKill) Kill();
        }
    }

    /// <summary>Moves to a position and applies the values. While playing (<paramref name="play"/>) the start,
    /// update and completion callbacks run; a jump (goto, restart) runs none.</summary>
    internal void Seek(float position, bool play)
    {
        var full = FullDuration;
        position = Math.Clamp(position, 0, full);
        var previous = Position;
        Position = position;
        if (play && !_startFired && (position >= Delay || full <= 0))
        {
            _startFired = true;
            _onStart?.Invoke();
        }
        Render(position - Delay, previous - Delay, play);
        if (play) _onUpdate?.Invoke();
        if (position >= full)
        {
            IsComplete = true;
            if (play && !_completeFired)
            {
                _completeFired = true;
                _onComplete?.Invoke();
            }
        }
        else
        {
            IsComplete = false;
            _completeFired = false;
        }
    }

    /// <summary>Applies the state at <paramref name="local"/> seconds after the delay (negative: still waiting).</summary>
    protected abstract void Render(float local, float previousLocal, bool play);

    /// <summary>Forgets which callbacks ran, so a restart runs them again.</summary>
    internal virtual void Rewind()
    {
        _startFired = false;
        _completeFired = false;
    }

    internal void StartPlaying() => IsPlaying = true;

    internal void StopPlaying() => IsPlaying = false;

    internal virtual void MarkKilled()
    {
        IsKilled = true;
        IsPlaying = false;
    }
}

/// <summary>A tween of one value between the value read when it starts and an end value.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly float _duration;
    private T _start = default!;
    private bool _hasStart;
    private Ease _ease = Ease.OutQuad;
    private float _overshoot = Easing.DefaultOvershoot;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp ?? throw new ArgumentNullException(nameof(lerp));
        EndValue = end;
        _duration = Math.Max(0, duration);
    }

    public override float Duration => _duration;
    public T EndValue { get; }
    /// <summary>The value the tween starts from, once known.</summary>
    public T? StartValue => _hasStart ? _start : default;
    public Ease Ease => _ease;

    /// <summary>The default curve is out-quad.</summary>
    public Tweener<T> SetEase(Ease ease, float overshoot = Easing.DefaultOvershoot)
    {
        _ease = ease;
        _overshoot = overshoot;
        return this;
    }

    /// <summary>Starts from this value instead of the one read at start; applied at once.</summary>
    public Tweener<T> From(T start)
    {
        _start = start;
        _hasStart = true;
        _setter(start);
        return this;
    }

    public new Tweener<T> SetDelay(float seconds) => (Tweener<T>)base.SetDelay(seconds);
    public new Tweener<T> SetAutoKill(bool autoKill) => (Tweener<T>)base.SetAutoKill(autoKill);
    public new Tweener<T> SetUpdate(bool unscaled) => (Tweener<T>)base.SetUpdate(unscaled);
    public new Tweener<T> SetId(object? id) => (Tweener<T>)base.SetId(id);
    public new Tweener<T> OnStart(Action callback) => (Tweener<T>)base.OnStart(callback);
    public new Tweener<T> OnUpdate(Action callback) => (Tweener<T>)base.OnUpdate(callback);
    public new Tweener<T> OnComplete(Action callback) => (Tweener<T>)base.OnComplete(callback);
    public new Tweener<T> OnKill(Action callback) => (Tweener<T>)base.OnKill(callback);

    protected override void Render(float local, float previousLocal, bool play)
    {
        if (local < 0)
        {
            // still in the delay: only a jump back over a started tween puts its start value back
            if (_hasStart && !play) _setter(_start);
            return;
        }
        if (!_hasStart)
        {
            // a jump back to the very start of a tween that never ran leaves the value alone
            if (!play && local <= 0) return;
            _start = _getter();
            _hasStart = true;
        }
        var progress = _duration <= 0 ? 1f : local / _duration;
        _setter(_lerp(_start, EndValue, Easing.Evaluate(_ease, progress, _overshoot)));
    }
}
