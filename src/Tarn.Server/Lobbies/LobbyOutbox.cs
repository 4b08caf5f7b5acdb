namespace Tarn.Server.Lobbies;

/// <summary>
/// One message for one connection: a Socket.IO event and its JSON text, or, for a large answer,
/// the function that writes it when it is sent (outside the rules' lock) with its size estimate.
/// </summary>
public readonly record struct LobbyDelivery(string Connection, string Event, string? Text, Func<string>? Build = null, long Estimate = 0)
{
    /// <summary>The message's text, written now when it is built later.</summary>
    public string Body => Text ?? Build!();
}

/// <summary>
/// What one or more calls into the lobby rules left for the host to do: messages for each
/// connection in the order they were made, connections to close, and bots to seat or release.
/// A text sent to many connections is one string shared by every delivery.
/// </summary>
public sealed class LobbyOutbox
{
    public List<LobbyDelivery> Sends { get; } = new();

    /// <summary>Connections the rules are done with (an account signed in elsewhere, a deadline missed).</summary>
    public List<string> Closes { get; } = new();

    /// <summary>Bots to seat: (lobby id, count).</summary>
    public List<(string LobbyId, int Count)> BotSeats { get; } = new();

    /// <summary>Accounts of the server's bots that are to leave.</summary>
    public List<string> BotReleases { get; } = new();

    public bool IsEmpty => Sends.Count == 0 && Closes.Count == 0 && BotSeats.Count == 0 && BotReleases.Count == 0;

    public void Send(string connection, string eventName, string text) => Sends.Add(new LobbyDelivery(connection, eventName, text));

    public void SendLater(string connection, string eventName, Func<string> build, long estimate)
        => Sends.Add(new LobbyDelivery(connection, eventName, null, build, estimate));

    /// <summary>The texts sent to one connection on one event, in order.</summary>
    public IEnumerable<string> To(string connection, string eventName)
        => Sends.Where(s => s.Connection == connection && s.Event == eventName).Select(s => s.Body);
}
