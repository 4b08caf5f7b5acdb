using System.Buffers.Text;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Tarn.Protocol.Transport;

/// <summary>One client of a <see cref="SocketIoServer"/>. Emit and Disconnect may be called from any thread.</summary>
public sealed class SocketIoServerSession
{
    private readonly SocketIoServer _server;
    private readonly WebSocketPump _pump;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _connected;
    private volatile bool _closedReported;
    private string? _closeReason;
    private TaskCompletionSource? _pong;
    private int _pongs;
    private Timer? _closeTimer;

    internal SocketIoServerSession(SocketIoServer server, WebSocket socket)
    {
        _server = server;
        _pump = new WebSocketPump(socket, server.Options.MaxQueuedChars);
        _pump.Overflowed += OnOverflow;
        EngineId = NewId();
        Id = NewId();
    }

    /// <summary>The Engine.IO session id sent in the open handshake.</summary>
    public string EngineId { get; }

    /// <summary>The Socket.IO session id sent in the connect answer.</summary>
    public string Id { get; }

    /// <summary>The exact JSON text the client sent with its connect, or null.</summary>
    public string? Auth { get; private set; }

    public bool IsConnected => _connected && !_closedReported && Volatile.Read(ref _closeReason) is null;

    /// <summary>Pongs received so far.</summary>
    internal int PongsReceived => Volatile.Read(ref _pongs);

    /// <summary>Queues an event with one argument given as JSON text (null for none); false when the session is not connected.</summary>
    /// <exception cref="ArgumentException"><paramref name="rawJsonArg"/> is not one JSON value</exception>
    public bool Emit(string name, string? rawJsonArg)
    {
        string frame = EngineIoPacket.Message(SocketIoPacket.Event(name, rawJsonArg).Encode()).Encode();
        return IsConnected && _pump.Enqueue(frame);
    }

    /// <summary>
    /// Queues an event whose argument is written only when it is its turn to be sent, off the
    /// caller's thread and locks; <paramref name="estimate"/> (characters) counts against the queue's bound meanwhile.
    /// </summary>
    public bool Emit(string name, Func<string> buildJsonArg, long estimate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(buildJsonArg);
        return IsConnected && _pump.Enqueue(() => EngineIoPacket.Message(SocketIoPacket.Event(name, buildJsonArg()).Encode()).Encode(), estimate);
    }

    /// <summary>Same as <see cref="Emit(string, string?)"/> with the token written compactly, non-ASCII escaped.</summary>
    public bool Emit(string name, JToken? arg) => Emit(name, arg is null ? null : SocketIoClient.WriteCompact(arg));

    /// <summary>Sends the Socket.IO disconnect and closes the transport; <see cref="SocketIoServer.Disconnected"/> follows.</summary>
    public void Disconnect() => Disconnect(SocketIoCloseReasons.ServerNamespaceDisconnect);

    internal void Disconnect(string reason)
    {
        lock (_gate)
        {
            if (_closeReason is not null)
                return;
            _closeReason = reason;
        }
        if (_connected)
            _pump.Enqueue(EngineIoPacket.Message(SocketIoPacket.Disconnect().Encode()).Encode());
        _pump.EnqueueCloseAndComplete();
        _closeTimer = new Timer(_ => _pump.Abort(), null, _server.Options.CloseTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Characters queued for the client and not yet sent.</summary>
    public long QueuedChars => _pump.Queued;

    // The client stopped reading: its queue is already empty; it is told why if it ever reads again.
    private void OnOverflow()
    {
        lock (_gate)
        {
            if (_closeReason is not null)
                return;
            _closeReason = SocketIoCloseReasons.SendQueueFull;
        }
        _pump.CloseAfterOverflow(WebSocketCloseStatus.PolicyViolation, "send queue full");
        _closeTimer = new Timer(_ => _pump.Abort(), null, _server.Options.CloseTimeout, Timeout.InfiniteTimeSpan);
    }

    private void Abort(string reason)
    {
        lock (_gate)
            _closeReason ??= reason;
        _pump.Abort();
    }

    internal async Task RunAsync(CancellationToken ct)
    {
        var options = _server.Options;
        _pump.Start();
        _pump.Enqueue(EngineIoPacket.Open(new EngineIoHandshake(EngineId, [],
            (int)options.PingInterval.TotalMilliseconds, (int)options.PingTimeout.TotalMilliseconds, options.MaxPayload)).Encode());
        var heartbeat = Task.Run(() => HeartbeatAsync(_stop.Token));
        var connectLimit = Task.Delay(options.ConnectTimeout, _stop.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled && !_connected)
                Abort(SocketIoCloseReasons.TransportClose);
        }, TaskScheduler.Default);

        string reason;
        var closeStatus = WebSocketCloseStatus.NormalClosure;
        using (ct.Register(() => Abort(SocketIoCloseReasons.TransportError)))
        {
            try
            {
                reason = await ReceiveLoopAsync(options.MaxPayload).ConfigureAwait(false);
            }
            catch (MessageTooBigException)
            {
                reason = SocketIoCloseReasons.TransportError;
                closeStatus = WebSocketCloseStatus.MessageTooBig;
            }
            catch (Exception)
            {
                reason = SocketIoCloseReasons.TransportError;
            }
        }

        bool drain;
        lock (_gate)
        {
            _closeReason ??= reason;
            reason = _closeReason;
            drain = _pump.State == WebSocketState.Open;
        }
        _stop.Cancel();
        if (_connected)
        {
            _closedReported = true;
            _server.OnDisconnected(this, reason);
        }
        await _pump.ShutdownAsync(options.CloseTimeout, drain, closeStatus).ConfigureAwait(false);
        _closeTimer?.Dispose();
        await Task.WhenAll(heartbeat, connectLimit).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task<string> ReceiveLoopAsync(int maxPayload)
    {
        while (true)
        {
            var message = await _pump.ReceiveAsync(maxPayload, CancellationToken.None).ConfigureAwait(false);
            if (message.Type == WebSocketMessageType.Close)
                return SocketIoCloseReasons.TransportClose;
            if (Volatile.Read(ref _closeReason) is not null)
                continue; // closing: wait for the client's close, deliver nothing more
            if (message.Type == WebSocketMessageType.Binary)
            {
                _server.OnError(this, "binary message ignored");
                continue;
            }
            if (!EngineIoPacket.TryParse(message.Text, out var eio))
            {
                _server.OnError(this, "malformed Engine.IO packet ignored: " + EngineIoPacket.Preview(message.Text));
                continue;
            }
            switch (eio.Type)
            {
                case EngineIoPacketType.Pong:
                    Interlocked.Increment(ref _pongs);
                    Volatile.Read(ref _pong)?.TrySetResult();
                    break;
                case EngineIoPacketType.Ping:
                    _pump.Enqueue(EngineIoPacket.Pong(eio.Data).Encode());
                    break;
                case EngineIoPacketType.Close:
                    return SocketIoCloseReasons.TransportClose;
                case EngineIoPacketType.Message:
                    if (!SocketIoPacket.TryParse(eio.Data, out var packet, out var error))
                    {
                        _server.OnError(this, $"malformed Socket.IO packet ignored ({error}): {EngineIoPacket.Preview(eio.Data)}");
                        break;
                    }
                    if (HandlePacket(packet) is { } endReason)
                        return endReason;
                    break;
                default:
                    break; // open, upgrade, noop: nothing to do on a WebSocket-only server
            }
        }
    }

    private string? HandlePacket(SocketIoPacket packet)
    {
        if (packet.Namespace != SocketIoPacket.DefaultNamespace)
        {
            if (packet.Type == SocketIoPacketType.Connect)
                _pump.Enqueue(EngineIoPacket.Message(SocketIoPacket.ConnectError("Invalid namespace", packet.Namespace).Encode()).Encode());
            return null;
        }
        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when !_connected:
                lock (_gate)
                {
                    if (_closeReason is not null)
                        return null;
                    Auth = packet.Payload;
                    _pump.Enqueue(EngineIoPacket.Message(SocketIoPacket.ConnectAccepted(Id).Encode()).Encode());
                    _connected = true;
                }
                _server.OnConnected(this);
                return null;
            case SocketIoPacketType.Disconnect when _connected:
                return SocketIoCloseReasons.ClientNamespaceDisconnect;
            case SocketIoPacketType.Event when _connected:
                _server.Dispatch(this, packet.EventName!, packet.FirstArgument);
                return null;
            case SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck:
                _server.OnError(this, "binary packet ignored: " + (packet.EventName ?? "ack"));
                return null;
            default:
                return null; // acks, a repeated connect, events before connecting
        }
    }

    private async Task HeartbeatAsync(CancellationToken stop)
    {
        var options = _server.Options;
        try
        {
            while (true)
            {
                await Task.Delay(options.PingInterval, stop).ConfigureAwait(false);
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pong, pong);
                if (!_pump.Enqueue(EngineIoPacket.Ping().Encode()))
                    return;
                try
                {
                    await pong.Task.WaitAsync(options.PingTimeout, stop).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    Abort(SocketIoCloseReasons.PingTimeout);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
            // session over
        }
    }

    private static string NewId() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(15));
}
