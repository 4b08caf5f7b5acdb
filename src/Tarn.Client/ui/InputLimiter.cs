using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A refused call: the count limit (counting) or the seconds (spacing), the operation and its arguments.</summary>
public delegate void LimitExceed(int? limit, float? seconds, Delegate operation, object?[] arguments);

/// <summary>
/// Guards repeated user requests. Each operation (the same function on the same target) has its
/// own record of accepted calls; a refused call is dropped and reported through <see cref="OnLimitExeed"/>.
/// </summary>
public static class InputLimiter
{
    private static readonly Stopwatch Fallback = Stopwatch.StartNew();

    static InputLimiter() => ClientState.RegisterReset(Reset);

    // Limits are given as floats; a call exactly one limit later must not fail on their rounding.
    private const double Epsilon = 1e-5;

    /// <summary>The accepted calls of one operation, oldest first.</summary>
    public sealed class LimitData
    {
        public LimitData(Delegate func) => this.func = func;

        public Delegate func { get; }
        public List<double> calltimes { get; } = new();
    }

    public static readonly List<LimitData> limits = new();

    public static event LimitExceed? OnLimitExeed;

    /// <summary>Seconds on the local clock: the running world's, or the process's when there is none.</summary>
    public static Func<double> Clock { get; set; } = DefaultClock;

    private static double DefaultClock() => World.Current?.Clock.Now ?? Fallback.Elapsed.TotalSeconds;

    /// <summary>
    /// Performs <paramref name="operation"/> unless it was accepted <paramref name="limit"/> times in the last
    /// <paramref name="time"/> seconds. Returns 0 when performed, else the whole seconds left to wait.
    /// Less than one whole second left counts as allowed.
    /// </summary>
    public static int LimitInput(Delegate operation, int limit, float time, params object?[] arguments)
    {
        int wait = Count(operation, limit, time, arguments);
        if (wait == 0) Perform(operation, arguments);
        return wait;
    }

    public static int LimitInput(Action operation, int limit, float time)
    {
        int wait = Count(operation, limit, time, Array.Empty<object?>());
        if (wait == 0) operation();
        return wait;
    }

    public static int LimitInput<T>(Action<T> operation, int limit, float time, T argument)
    {
        int wait = Count(operation, limit, time, [argument]);
        if (wait == 0) operation(argument);
        return wait;
    }

    public static int LimitInput<T1, T2>(Action<T1, T2> operation, int limit, float time, T1 first, T2 second)
    {
        int wait = Count(operation, limit, time, [first, second]);
        if (wait == 0) operation(first, second);
        return wait;
    }

    /// <summary>Performs <paramref name="operation"/> unless it was accepted less than <paramref name="duration"/> seconds ago.</summary>
    public static bool LimitInputStrictSecond(Delegate operation, float duration, params object?[] arguments)
    {
        if (!Space(operation, duration, arguments)) return false;
        Perform(operation, arguments);
        return true;
    }

    public static bool LimitInputStrictSecond(Action operation, float duration)
    {
        if (!Space(operation, duration, Array.Empty<object?>())) return false;
        operation();
        return true;
    }

    public static bool LimitInputStrictSecond<T>(Action<T> operation, float duration, T argument)
    {
        if (!Space(operation, duration, [argument])) return false;
        operation(argument);
        return true;
    }

    public static bool LimitInputStrictSecond<T1, T2>(Action<T1, T2> operation, float duration, T1 first, T2 second)
    {
        if (!Space(operation, duration, [first, second])) return false;
        operation(first, second);
        return true;
    }

    /// <summary>Forgets every record and listener.</summary>
    public static void Reset()
    {
        limits.Clear();
        OnLimitExeed = null;
        Clock = DefaultClock;
    }

    // Records the call and answers 0 when it may go ahead, else the whole seconds left.
    private static int Count(Delegate operation, int limit, float time, object?[] arguments)
    {
        var data = Find(operation);
        double now = Clock();
        data.calltimes.RemoveAll(t => now - t + Epsilon >= time);
        if (data.calltimes.Count >= limit)
        {
            int wait = (int)(time - (now - data.calltimes[0]));
            if (wait > 0)
            {
                OnLimitExeed?.Invoke(limit, null, operation, arguments);
                return wait;
            }
        }
        data.calltimes.Add(now);
        return 0;
    }

    private static bool Space(Delegate operation, float duration, object?[] arguments)
    {
        var data = Find(operation);
        double now = Clock();
        foreach (var t in data.calltimes)
        {
            if (now - t + Epsilon < duration)
            {
                OnLimitExeed?.Invoke(null, duration, operation, arguments);
                return false;
            }
        }
        // Only the latest accepted call matters for spacing.
        data.calltimes.Clear();
        data.calltimes.Add(now);
        return true;
    }

    private static LimitData Find(Delegate operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        foreach (var data in limits)
            if (data.func.Equals(operation)) return data;
        var created = new LimitData(operation);
        limits.Add(created);
        return created;
    }

    private static void Perform(Delegate operation, object?[] arguments)
    {
        try
        {
            operation.DynamicInvoke(arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
