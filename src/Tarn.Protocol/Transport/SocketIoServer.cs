using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Net.WebSockets;

namespace Tarn.Protocol.Transport;

public sealed class SocketIoServerOptions
{
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromMilliseconds(EngineIoHandshake.DefaultPingInterval);

    /// <summary>How long after a ping the client has to answer with a pong before it is closed.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromMilliseconds(EngineIoHandshake.DefaultPingTimeout);

    /// <summary>Largest message accepted from a client, in bytes; announced in the handshake. A larger one closes the session.</summary>
    public int MaxPayload { get; init; } = EngineIoHandshake.DefaultMaxPayload;

    /// <summary>How long a client may take to send its Socket.IO connect after the open handshake.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How long a close waits for the client to answer the close handshake before aborting.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Characters of messages a session may have queued for a client that has not read them yet; a
    /// client that falls further behind is disconnected ("send queue full", WebSocket close 1008)
    /// and its queue freed. 0 for no bound.
    /// </summary>
    public long MaxQueuedChars { get; init; } = 1024 * 1024;
}

/// <summary>
/// Server side of Socket.IO v5 over Engine.IO v4 WebSockets, for any <see cref="WebSocket"/> a
/// host accepted. Only the namespace "/" exists; connects to others get a connect error.
/// <para>
/// Threading: each session raises <see cref="Connected"/>, the event handlers and
/// <see cref="Disconnected"/> on its own receive thread, one at a time and in arrival order;
/// different sessions raise them concurrently, so handlers that share state must lock.
/// <see cref="Disconnected"/> is raised exactly once for every session that was
/// <see cref="Connected"/>, and nothing of that session is raised after it.
/// </para>
/// </summary>
public sealed class SocketIoServer
{
    private readonly ConcurrentDictionary<string, Action<SocketIoServerSession, string?>> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, SocketIoServerSession> _sessions = new(StringComparer.Ordinal);

    public SocketIoServer(SocketIoServerOptions? options = null)
    {
        Options = options ?? new SocketIoServerOptions();
        if (Options.PingInterval <= TimeSpan.Zero || Options.PingTimeout <= TimeSpan.Zero || Options.MaxPayload <= 0)
            throw new ArgumentException("ping interval, ping timeout and max payload must be positive", nameof(options));
    }

    public SocketIoServerOptions Options { get; }

    /// <summary>A client completed the Socket.IO connect; it may now be emitted to.</summary>
    public event Action<SocketIoServerSession>? Connected;

    /// <summary>A connected session ended; the argument is one of <see cref="SocketIoCloseReasons"/>.</summary>
    public event Action<SocketIoServerSession, string>? Disconnected;

    /// <summary>Something was dropped without ending the session: a malformed or unsupported packet, a throwing handler.</summary>
    public event Action<SocketIoServerSession, string>? Error;

    /// <summary>Connected sessions.</summary>
    public IReadOnlyCollection<SocketIoServerSession> Sessions => _sessions.Values.ToArray();

    public bool TryGetSession(string id, [NotNullWhen(true)] out SocketIoServerSession? session) => _sessions.TryGetValue(id, out session);

    /// <summary>
    /// Sets the handler of an event name, replacing any earlier one. It receives the session and the
    /// exact JSON text of the event's first argument (null when there is none). Events without a
    /// handler are ignored.
    /// </summary>
    public void On(string eventName, Action<SocketIoServerSession, string?> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[eventName] = handler;
    }

    public bool Off(string eventName) => _handlers.TryRemove(eventName, out _);

    /// <summary>Runs one client over an accepted WebSocket until the session ends. Cancelling aborts the session.</summary>
    public Task RunSessionAsync(WebSocket socket, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(socket);
        return new SocketIoServerSession(this, socket).RunAsync(ct);
    }

    /// <summary>Disconnects every connected session (reason "server shutting down").</summary>
    public void DisconnectAll()
    {
        foreach (var session in _sessions.Values)
            session.Disconnect(SocketIoCloseReasons.ServerShuttingDown);
    }

    internal void OnConnected(SocketIoServerSession session)
    {
        _sessions[session.Id] = session;
        try
        {
            Connected?.Invoke(session);
        }
        catch (Exception ex)
        {
            OnError(session, "Connected handler threw: " + ex.Message);
        }
    }

    internal void OnDisconnected(SocketIoServerSession session, string reason)
    {
        _sessions.TryRemove(session.Id, out _);
        try
        {
            Disconnected?.Invoke(session, reason);
        }
        catch (Exception ex)
        {
            OnError(session, "Disconnected handler threw: " + ex.Message);
        }
    }

    internal void Dispatch(SocketIoServerSession session, string name, string? rawArg)
    {
        if (!_handlers.TryGetValue(name, out var handler))
            return;
        try
        {
            handler(session, rawArg);
        }
        catch (Exception ex)
        {
            OnError(session, $"handler of \"{name}\" threw: {ex.Message}");
        }
    }

    internal void OnError(SocketIoServerSession session, string message)
    {
        try
        {
            Error?.Invoke(session, message);
        }
        catch (Exception)
        {
            // an error handler that throws has nowhere left to report to
        }
    }
}
