namespace Tarn.Client;

/// <summary>
/// A first-in first-out chain of steps, each of which ends itself: a step stays at the head
/// while it runs and is removed by <see cref="CurrentActionEnded"/>, after which
/// <see cref="CallNextAction"/> starts the next one.
/// </summary>
public sealed class ActionQueue
{
    private static readonly string Tag = LogManager.Prefix(nameof(ActionQueue));

    public readonly Queue<Action> actions = new();
    public bool isworking;

    public event Action? OnActionsEnded;

    public void Add(Action action) => actions.Enqueue(action);

    /// <summary>Starts the chain unless it is running already.</summary>
    public void BeginCallChain()
    {
        if (isworking) return;
        isworking = true;
        CallNextAction();
    }

    public bool HasNext() => actions.Count > 0;

    /// <summary>Removes the step that has just ended.</summary>
    public void CurrentActionEnded()
    {
        if (actions.Count > 0) actions.Dequeue();
    }

    /// <summary>Invokes the step at the head (keeping it there) and returns it; with none left the chain ends.</summary>
    public Action? CallNextAction()
    {
        if (actions.Count == 0)
        {
            isworking = false;
            OnActionsEnded?.Invoke();
            return null;
        }
        var next = actions.Peek();
        try
        {
            next();
        }
        catch (Exception e)
        {
            // A step that throws cannot end itself; drop it so the chain (and whoever waits for
            // its end) goes on.
            LogManager.LogError(Tag, "A step failed: ", e);
            if (actions.Count > 0 && ReferenceEquals(actions.Peek(), next))
            {
                actions.Dequeue();
                return CallNextAction();
            }
        }
        return next;
    }

    /// <summary>Ends the current step and starts the next: the usual way a step finishes.</summary>
    public void Next()
    {
        CurrentActionEnded();
        CallNextAction();
    }

    /// <summary>Drops every step without running them.</summary>
    public void Clear()
    {
        actions.Clear();
        isworking = false;
    }
}
