namespace Tarn.Client;

/// <summary>
/// A first-in first-out chain of steps. The step at the head runs and stays there until it ends
/// itself with <see cref="CurrentActionEnded"/> followed by <see cref="CallNextAction"/>.
/// </summary>
public sealed class ActionQueue
{
    public readonly Queue<Action> actions = new();
    public bool isworking;

    /// <summary>Raised when the chain runs out of steps.</summary>
    public event Action? OnActionsEnded;

    public int Count => actions.Count;

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Enqueue(action);
    }

    /// <summary>Starts the chain unless it is already working.</summary>
    public void BeginCallChain()
    {
        if (isworking) return;
        isworking = true;
        CallNextAction();
    }

    /// <summary>Runs the head step (leaving it queued) and returns it; with none left, goes idle and reports the end.</summary>
    public Action? CallNextAction()
    {
        if (actions.Count > 0)
        {
            var step = actions.Peek();
            step();
            return step;
        }
        isworking = false;
        OnActionsEnded?.Invoke();
        return null;
    }

    /// <summary>Removes the head step.</summary>
    public void CurrentActionEnded()
    {
        if (actions.Count > 0) actions.Dequeue();
    }

    public bool HasNext() => actions.Count > 0;

    /// <summary>Drops every step and goes idle without reporting an end.</summary>
    public void Clear()
    {
        actions.Clear();
        isworking = false;
    }
}
