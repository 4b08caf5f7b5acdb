using Tarn.Engine;

namespace Tarn.Client;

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
