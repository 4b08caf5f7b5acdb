using System.Collections;

namespace Tarn.Engine;

/// <summary>Yield this from a routine to wait for scaled seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait for real seconds, unaffected by the time scale.</summary>
public sealed class WaitSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while the condition holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; also the handle used to stop it or wait for it.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;
    internal double ResumeAt;
    internal bool Realtime;
    internal Func<bool>? Until;
    internal bool UntilNegate;
    internal Routine? WaitingFor;
    internal int ResumeFrame;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, Component? owner)
    {
        _scheduler = scheduler;
        _stack.Push(body);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsStopped { get; private set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        IsStopped = true;
        _stack.Clear();
    }

    /// <summary>Advances the routine if its wait is over. Returns false once it finished.</summary>
    internal bool Tick(EngineTime time, bool first)
    {
        if (!IsRunning) return false;
        if (Owner != null && Owner.IsDestroyPending) { Stop(); return false; }
        if (!first && !WaitOver(time)) return true;
        ClearWait();
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                IsRunning = false;
                _stack.Clear();
                _scheduler.World.Report(e);
                return false;
            }
            if (!IsRunning) return false; // stopped from inside
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case WaitSeconds w:
                    ResumeAt = time.Time + w.Seconds;
                    Realtime = false;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case WaitSecondsRealtime w:
                    ResumeAt = time.UnscaledTime + w.Seconds;
                    Realtime = true;
                    ResumeFrame = time.FrameCount + 1;
                    return true;
                case WaitUntil u:
                    Until = u.Condition; UntilNegate = false;
                    if (Until()) { ClearWait(); continue; }
                    return true;
                case WaitWhile u:
                    Until = u.Condition; UntilNegate = true;
                    if (!Until()) { ClearWait(); continue; }
                    return true;
                case Routine other:
                    if (!other.IsRunning) continue;
                    WaitingFor = other;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IEnumerable nestedSeq:
                    _stack.Push(nestedSeq.GetEnumerator());
                    continue;
                default:
                    ResumeFrame = time.FrameCount + 1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    // Waits are given as floats; tolerate their rounding against the double clock.
    private const double Epsilon = 1e-5;

    private bool WaitOver(EngineTime time)
    {
        if (WaitingFor != null) return !WaitingFor.IsRunning;
        if (Until != null) return Until() != UntilNegate;
        if (time.FrameCount < ResumeFrame) return false;
        if (ResumeAt > 0)
            return (Realtime ? time.UnscaledTime : time.Time) + Epsilon >= ResumeAt;
        return true;
    }

    private void ClearWait()
    {
        WaitingFor = null;
        Until = null;
        ResumeAt = 0;
        Realtime = false;
    }
}

/// <summary>Runs the world's routines once a frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(World world) { World = world; }

    internal World World { get; }

    public int Count => _routines.Count;

    /// <summary>Starts a routine; it runs to its first wait at once.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        var r = new Routine(this, body, owner);
        if (r.Tick(World.Time, first: true)) _routines.Add(r);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> once after scaled <paramref name="seconds"/>.</summary>
    public Routine Delay(Action action, float seconds, Component? owner = null) => Start(DelayBody(action, seconds), owner);

    private static IEnumerator DelayBody(Action action, float seconds)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    internal void Tick()
    {
        int count = _routines.Count;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            bool keep = i >= count || r.Tick(World.Time, first: false);
            if (keep && r.IsRunning) _routines[w++] = r;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    internal void StopAllOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }
}
