namespace Tarn.Client;

/// <summary>
/// The one reset point of the client's process-wide state. Every static service registers how it
/// forgets itself, from its static constructor, so a service that was never used has nothing to
/// forget; <see cref="ResetAll"/> runs every registered reset in registration order.
/// </summary>
public static class ClientState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    /// <summary>Adds a reset; the same delegate registered twice runs once.</summary>
    public static void RegisterReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate)
        {
            if (!Resets.Contains(reset)) Resets.Add(reset);
        }
    }

    /// <summary>Returns every registered service to its state at start (between tests, or before a second client in one process).</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        // A reset may touch a service for the first time; that one registers itself fresh and needs no reset.
        foreach (var reset in resets) reset();
    }
}
