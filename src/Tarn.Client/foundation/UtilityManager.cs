using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Long-lived services: delayed calls that survive scene changes and the game-server connection.</summary>
public sealed class UtilityManager : SingletonComponent<UtilityManager>
{
    /// <summary>The connection to the match server; the main connection is <see cref="ConnectionManager.Instance"/>.</summary>
    public ConnectionManager? GameServer;

    protected override void OnSingletonAwake()
    {
        GameServer ??= Node.AddComponent(new ConnectionManager { isMain = false });
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds from now; the handle can be stopped.</summary>
    public Routine CallDelayed(Action<object?[]> action, float delay, params object?[] parameters) =>
        base.CallDelayed(() => action(parameters), delay);

    public new Routine CallDelayed(Action action, float delay) => base.CallDelayed(action, delay);
}

/// <summary>
/// A debouncer: with <see cref="delay"/> on, a burst of calls results in one call,
/// the given seconds after the last of them.
/// </summary>
public sealed class CallDelayer
{
    private Routine? _pending;
    public bool delay = true;

    public void DelayedDataUpdate(Action<object?[]> action, float delay, params object?[] parameters)
    {
        if (!this.delay)
        {
            action(parameters);
            return;
        }
        _pending?.Stop();
        var manager = UtilityManager.Instance ?? throw new InvalidOperationException("No UtilityManager is alive to host the delayed call.");
        _pending = manager.CallDelayed(action, delay, parameters);
    }

    public void DelayedDataUpdate(Action action, float delay) => DelayedDataUpdate(_ => action(), delay);

    public bool IsPending => _pending is { IsRunning: true };

    public void Cancel()
    {
        _pending?.Stop();
        _pending = null;
    }
}
