using System.Net.WebSockets;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Transport;

public sealed class SocketIoClientOptions
{
    /// <summary>The namespace to join; packets of other namespaces are ignored.</summary>
    public string Namespace { get; init; } = SocketIoPacket.DefaultNamespace;

    /// <summary>JSON object sent with the Socket.IO connect packet, or null for none.</summary>
    public string? Auth { get; init; }

    /// <summary>Upper bound for the WebSocket, Engine.IO and Socket.IO handshakes together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a close waits for the server to answer the close handshake before aborting.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Extra settings for the underlying WebSocket (headers, proxy, certificates).</summary>
    public Action<ClientWebSocketOptions>? ConfigureWebSocket { get; init; }
}

/// <summary>The connection could not be established: refused, handshake failed, or timed out.</summary>
public sealed class SocketIoConnectException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Socket.IO v5 client over an Engine.IO v4 WebSocket transport (no polling).
/// <para>
/// Threading: <see cref="Connected"/>, <see cref="EventReceived"/>, <see cref="Closed"/> and
/// <see cref="Error"/> are raised on the connection's own receive thread, one at a time and in
/// arrival order; none is ever raised concurrently with another. A game must move them onto its
/// main thread itself (enqueue there, drain once per frame). Handlers must not block waiting for
/// this client (for example on <see cref="CloseAsync"/>), since the receive thread is theirs.
/// The only exception is <see cref="Error"/> for a refused <see cref="Emit(string, string?)"/>,
/// which is raised synchronously on the emitting thread.
/// </para>
/// <para>
/// <see cref="Closed"/> is raised exactly once after <see cref="Connected"/>, whatever ends the
/// connection; a connection that never reached <see cref="Connected"/> reports its failure
/// through <see cref="ConnectAsync"/> instead. No event is delivered after <see cref="Closed"/>.
/// A client instance connects once.
/// </para>
/// </summary>
public sealed class SocketIoClient : IDisposable, IAsyncDisposable
{
    private readonly SocketIoClientOptions _options;
    private readonly object _gate = new();
    private readonly TaskCompletionSource _connectedTcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebSocketPump? _pump;
    private bool _started;
    private volatile bool _connected;
    private volatile bool _closedReported;
    private string? _closeReason;
    private Exception? _connectFailure;
    private EngineIoHandshake? _handshake;
    private CancellationTokenSource? _deadline;
    private Timer? _closeTimer;

    public SocketIoClient(SocketIoClientOptions? options = null)
    {
        _options = options ?? new SocketIoClientOptions();
        if (_options.Auth is not null)
            _ = SocketIoPacket.Connect(_options.Auth, _options.Namespace); // validates both
        else
            _ = SocketIoPacket.Disconnect(_options.Namespace);
    }

    /// <summary>The Socket.IO connection is open: events may be emitted and will be received.</summary>
    public event Action? Connected;

    /// <summary>The connection ended; the argument is one of <see cref="SocketIoCloseReasons"/>.</summary>
    public event Action<string>? Closed;

    /// <summary>
    /// An event arrived: its name and the exact JSON text of its first argument as it appeared in
    /// the frame (null when the event has no argument). Further arguments are not passed on.
    /// </summary>
    public event Action<string, string?>? EventReceived;

    /// <summary>Something was dropped without ending the connection: a malformed or unsupported packet, a refused emit, a throwing handler.</summary>
    public event Action<string>? Error;

    public bool IsConnected => _connected && !_closedReported && Volatile.Read(ref _closeReason) is null;

    /// <summary>The Socket.IO session id the server assigned, once connected.</summary>
    public string? Id { get; private set; }

    /// <summary>The server's Engine.IO handshake, once received.</summary>
    public EngineIoHandshake? Handshake => Volatile.Read(ref _handshake);

    /// <summary>"{scheme}://{authority}/socket.io/?EIO=4&amp;transport=websocket".</summary>
    public static Uri BuildUri(string scheme, string authority)
        => new($"{scheme}://{authority}/socket.io/?EIO=4&transport=websocket");

    /// <summary>Opens the WebSocket, completes both handshakes and returns once <see cref="Connected"/> was raised.</summary>
    /// <exception cref="SocketIoConnectException">refused, failed or timed out</exception>
    /// <exception cref="OperationCanceledException"><paramref name="ct"/> was cancelled</exception>
    public async Task ConnectAsync(Uri uri, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (uri.Scheme is not ("ws" or "wss"))
            throw new ArgumentException("expected a ws:// or wss:// address", nameof(uri));
        lock (_gate)
        {
            if (_started || _closeReason is not null)
                throw new InvalidOperationException("a client connects once");
            _started = true;
        }

        var socket = new ClientWebSocket();
        _options.ConfigureWebSocket?.Invoke(socket.Options);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(_options.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(uri, limit.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            socket.Dispose();
            _done.TrySetResult();
            ct.ThrowIfCancellationRequested();
            throw new SocketIoConnectException(limit.IsCancellationRequested ? "connect timeout" : "could not open the WebSocket: " + ex.Message, ex);
        }

        lock (_gate)
        {
            if (_closeReason is not null)
            {
                socket.Abort();
                socket.Dispose();
                _done.TrySetResult();
                throw new SocketIoConnectException("closed while connecting");
            }
            _pump = new WebSocketPump(socket);
            _pump.Start();
        }
        _ = Task.Run(RunAsync);

        using (limit.Token.Register(() => FailConnect(ct.IsCancellationRequested
                   ? new OperationCanceledException(ct)
                   : new SocketIoConnectException("connect timeout"))))
        {
            await _connectedTcs.Task.ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Queues an event with one argument given as JSON text (null for none). Returns false, and
    /// raises <see cref="Error"/>, when not connected or when the packet would exceed the server's
    /// maxPayload; the connection stays up either way.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="rawJsonArg"/> is not one JSON value</exception>
    public bool Emit(string name, string? rawJsonArg)
    {
        string frame = EngineIoPacket.Message(SocketIoPacket.Event(name, rawJsonArg, _options.Namespace).Encode()).Encode();
        if (!IsConnected)
        {
            RaiseError($"emit of \"{name}\" refused: not connected");
            return false;
        }
        int limit = _handshake!.MaxPayload;
        int size = Encoding.UTF8.GetByteCount(frame);
        if (size > limit)
        {
            RaiseError($"emit of \"{name}\" refused: {size} bytes exceed the server's limit of {limit}");
            return false;
        }
        return _pump!.Enqueue(frame);
    }

    /// <summary>Same as <see cref="Emit(string, string?)"/> with the token written compactly, non-ASCII escaped.</summary>
    public bool Emit(string name, JToken? arg) => Emit(name, arg is null ? null : WriteCompact(arg));

    /// <summary>
    /// Sends the Socket.IO disconnect and the Engine.IO close, then closes the WebSocket. Does not
    /// block; <see cref="Closed"/> follows on the receive thread. Safe to call more than once.
    /// </summary>
    public void Close()
    {
        WebSocketPump? pump;
        lock (_gate)
        {
            if (_closeReason is not null)
                return;
            _closeReason = SocketIoCloseReasons.ClientDisconnect;
            pump = _pump;
            if (!_started)
                _done.TrySetResult();
        }
        if (pump is null)
            return;
        if (_connected)
        {
            pump.Enqueue(EngineIoPacket.Message(SocketIoPacket.Disconnect(_options.Namespace).Encode()).Encode());
            pump.Enqueue(EngineIoPacket.Close().Encode());
            pump.EnqueueCloseAndComplete();
            _closeTimer = new Timer(_ => pump.Abort(), null, _options.CloseTimeout, Timeout.InfiniteTimeSpan);
        }
        else
        {
            FailConnect(new SocketIoConnectException("closed while connecting"));
        }
    }

    /// <summary>Closes and completes once the connection is fully down and <see cref="Closed"/> (if due) was raised.</summary>
    public Task CloseAsync()
    {
        Close();
        return _done.Task;
    }

    public void Dispose() => Close();

    public async ValueTask DisposeAsync() => await CloseAsync().ConfigureAwait(false);

    private void FailConnect(Exception reason)
    {
        WebSocketPump? pump;
        lock (_gate)
        {
            if (_connected)
                return;
            _connectFailure ??= reason;
            _closeReason ??= SocketIoCloseReasons.ClientDisconnect;
            pump = _pump;
        }
        pump?.Abort();
    }

    private async Task RunAsync()
    {
        var pump = _pump!;
        string reason;
        _deadline = new CancellationTokenSource(_options.ConnectTimeout);
        try
        {
            reason = await ReceiveLoopAsync(pump, _deadline).ConfigureAwait(false);
        }
        catch (SocketIoConnectException ex)
        {
            lock (_gate)
                _connectFailure ??= ex;
            reason = SocketIoCloseReasons.TransportError;
        }
        catch (Exception)
        {
            reason = _deadline.IsCancellationRequested
                ? SocketIoCloseReasons.PingTimeout
                : SocketIoCloseReasons.TransportError;
        }

        bool drain;
        lock (_gate)
        {
            _closeReason ??= reason;
            reason = _closeReason;
            drain = pump.State == WebSocketState.Open;
        }

        if (_connected)
        {
            _closedReported = true;
            try
            {
                Closed?.Invoke(reason);
            }
            catch (Exception ex)
            {
                RaiseError("Closed handler threw: " + ex.Message);
            }
        }
        else
        {
            Exception failure;
            lock (_gate)
                failure = _connectFailure ?? new SocketIoConnectException("connection ended during the handshake: " + reason);
            if (failure is OperationCanceledException oce)
                _connectedTcs.TrySetCanceled(oce.CancellationToken);
            else
                _connectedTcs.TrySetException(failure);
        }

        await pump.ShutdownAsync(_options.CloseTimeout, drain).ConfigureAwait(false);
        _closeTimer?.Dispose();
        _deadline.Dispose();
        _done.TrySetResult();
    }

    /// <summary>Runs until the connection ends and returns why; throws on transport failure or timeout.</summary>
    private async Task<string> ReceiveLoopAsync(WebSocketPump pump, CancellationTokenSource deadline)
    {
        string nsp = _options.Namespace;
        while (true)
        {
            var message = await pump.ReceiveAsync(int.MaxValue, deadline.Token).ConfigureAwait(false);
            if (message.Type == WebSocketMessageType.Close)
                return SocketIoCloseReasons.TransportClose;
            var handshake = _handshake;
            if (handshake is not null)
                deadline.CancelAfter(handshake.PingInterval + handshake.PingTimeout);
            if (Volatile.Read(ref _closeReason) is not null)
                continue; // closing: wait for the peer's close, deliver nothing more
            if (message.Type == WebSocketMessageType.Binary)
            {
                RaiseError("binary message ignored");
                continue;
            }
            if (!EngineIoPacket.TryParse(message.Text, out var eio))
            {
                RaiseError("malformed Engine.IO packet ignored: " + EngineIoPacket.Preview(message.Text));
                continue;
            }
            switch (eio.Type)
            {
                case EngineIoPacketType.Open when handshake is null:
                    if (!EngineIoHandshake.TryParse(eio.Data, out handshake))
                        throw new SocketIoConnectException("invalid Engine.IO handshake: " + EngineIoPacket.Preview(eio.Data));
                    Volatile.Write(ref _handshake, handshake);
                    deadline.CancelAfter(handshake.PingInterval + handshake.PingTimeout);
                    pump.Enqueue(EngineIoPacket.Message(SocketIoPacket.Connect(_options.Auth, nsp).Encode()).Encode());
                    break;
                case EngineIoPacketType.Ping:
                    pump.Enqueue(EngineIoPacket.Pong(eio.Data).Encode());
                    break;
                case EngineIoPacketType.Close:
                    return SocketIoCloseReasons.TransportClose;
                case EngineIoPacketType.Message when handshake is not null:
                    if (!SocketIoPacket.TryParse(eio.Data, out var packet, out var error))
                    {
                        RaiseError($"malformed Socket.IO packet ignored ({error}): {EngineIoPacket.Preview(eio.Data)}");
                        break;
                    }
                    if (packet.Namespace != nsp)
                        break;
                    if (HandlePacket(packet) is { } endReason)
                        return endReason;
                    break;
                default:
                    break; // pong, noop, upgrade, a repeated open: nothing to do
            }
        }
    }

    private string? HandlePacket(SocketIoPacket packet)
    {
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when !_connected:
                Id = packet.Sid;
                lock (_gate)
                {
                    if (_closeReason is not null)
                        return null;
                    _connected = true;
                }
                try
                {
                    Connected?.Invoke();
                }
                catch (Exception ex)
                {
                    RaiseError("Connected handler threw: " + ex.Message);
                }
                _connectedTcs.TrySetResult();
                return null;
            case SocketIoPacketType.ConnectError when !_connected:
                throw new SocketIoConnectException("connection refused: " + packet.ErrorMessage);
            case SocketIoPacketType.Disconnect when _connected:
                return SocketIoCloseReasons.ServerDisconnect;
            case SocketIoPacketType.Event when _connected:
                try
                {
                    EventReceived?.Invoke(packet.EventName!, packet.FirstArgument);
                }
                catch (Exception ex)
                {
                    RaiseError($"handler of \"{packet.EventName}\" threw: {ex.Message}");
                }
                return null;
            case SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck:
                RaiseError("binary packet ignored: " + (packet.EventName ?? "ack"));
                return null;
            default:
                return null; // acks, and packets out of order
        }
    }

    private void RaiseError(string message)
    {
        try
        {
            Error?.Invoke(message);
        }
        catch (Exception)
        {
            // an error handler that throws has nowhere left to report to
        }
    }

    internal static string WriteCompact(JToken token)
    {
        using var sw = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None, StringEscapeHandling = StringEscapeHandling.EscapeNonAscii })
            token.WriteTo(w);
        return sw.ToString();
    }
}
