using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds on one of the engine's clocks.</summary>
public abstract class TimedWait : IYieldInstruction
{
    private readonly float _seconds;
    private double _until = double.NaN;

    protected TimedWait(float seconds) => _seconds = seconds;

    private protected abstract double Now { get; }

    public bool KeepWaiting
    {
        get
        {
            if (double.IsNaN(_until)) Begin();
            return Now < _until - EngineClock.Epsilon;
        }
    }

    internal void Begin() => _until = Now + _seconds;
}

/// <summary>Waits a number of scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : TimedWait
{
    public WaitForSeconds(float seconds) : base(seconds) { }
    private protected override double Now => EngineRuntime.Current.Clock.ScaledTime;
}

/// <summary>Waits a number of unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime : TimedWait
{
    public WaitForSecondsRealtime(float seconds) : base(seconds) { }
    private protected override double Now => EngineRuntime.Current.Clock.UnscaledTime;
}

public sealed class WaitUntil : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => _condition();
}

/// <summary>A running routine owned by a behaviour. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    internal object? Waiting;
    internal int ResumeFrame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool KeepWaiting => IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
        Owner.Routines.Remove(this);
    }

    /// <summary>Runs the routine until it yields something to wait on, or ends.</summary>
    internal void Advance(int frame)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner} failed:");
                Stop();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            ResumeFrame = frame + 1;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case TimedWait w:
                    w.Begin();
                    Waiting = w;
                    return;
                case Task task:
                    Waiting = new WaitUntil(() => task.IsCompleted);
                    return;
                default:
                    // null or anything unknown: resume next frame
                    Waiting = yielded as IYieldInstruction;
                    return;
            }
        }
        if (IsRunning) Stop();
    }

    internal bool ReadyToResume(int frame)
    {
        if (!IsRunning || frame < ResumeFrame) return false;
        return Waiting is not IYieldInstruction y || !y.KeepWaiting;
    }
}

internal sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly EngineRuntime _runtime;

    public RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public void Start(Routine routine)
    {
        // the first step runs at once, maybe outside a frame: tasks it starts must still resume on the main loop,
        // never on whatever thread completes them
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_runtime.MainLoop.Context);
        try
        {
            routine.Advance(_runtime.Clock.FrameCount);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        if (routine.IsRunning) _running.Add(routine);
    }

    public void Step()
    {
        var frame = _runtime.Clock.FrameCount;
        var snapshot = _running.ToArray();
        foreach (var r in snapshot)
        {
            if (!r.IsRunning) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            if (r.ReadyToResume(frame))
            {
                r.Waiting = null;
                r.Advance(frame);
            }
        }
        _running.RemoveAll(r => !r.IsRunning);
    }

    public void Clear() => _running.Clear();
}
