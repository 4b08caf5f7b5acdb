using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Tarn.Protocol.Transport;

/// <summary>A received WebSocket message: text, a binary frame (content dropped), or the peer's close.</summary>
internal readonly record struct WebSocketMessage(WebSocketMessageType Type, string? Text)
{
    public static readonly WebSocketMessage Binary = new(WebSocketMessageType.Binary, null);
    public static readonly WebSocketMessage Close = new(WebSocketMessageType.Close, null);
}

internal sealed class MessageTooBigException(int limit) : Exception($"incoming message larger than {limit} bytes");

/// <summary>
/// Owns one WebSocket for either side: a single send loop drains a queue so no two sends ever
/// overlap, and one receiver assembles whole messages. Any send failure aborts the socket so the
/// receiver notices at once.
/// </summary>
internal sealed class WebSocketPump
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly WebSocket _socket;
    private readonly Channel<Outgoing> _queue = Channel.CreateUnbounded<Outgoing>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private byte[] _receiveBuffer = new byte[4096];
    private Task _sendLoop = Task.CompletedTask;
    private int _aborted;

    public WebSocketPump(WebSocket socket) => _socket = socket;

    public WebSocketState State => _socket.State;

    public void Start() => _sendLoop = Task.Run(SendLoopAsync);

    /// <summary>Queues a text message; false once the queue is closed.</summary>
    public bool Enqueue(string text) => _queue.Writer.TryWrite(new Outgoing(text));

    /// <summary>Queues the close handshake after every message already queued, and refuses further messages.</summary>
    public void EnqueueCloseAndComplete(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        _queue.Writer.TryWrite(new Outgoing(null, status));
        _queue.Writer.TryComplete();
    }

    public void Abort()
    {
        if (Interlocked.Exchange(ref _aborted, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        try
        {
            _socket.Abort();
        }
        catch (Exception)
        {
            // already torn down
        }
    }

    /// <summary>Reads one whole message. Throws on transport failure, cancellation, or a message above <paramref name="maxBytes"/>.</summary>
    public async Task<WebSocketMessage> ReceiveAsync(int maxBytes, CancellationToken ct)
    {
        int count = 0;
        while (true)
        {
            if (count == _receiveBuffer.Length)
                Array.Resize(ref _receiveBuffer, _receiveBuffer.Length * 2);
            var result = await _socket.ReceiveAsync(_receiveBuffer.AsMemory(count), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return WebSocketMessage.Close;
            count += result.Count;
            if (count > maxBytes)
                throw new MessageTooBigException(maxBytes);
            if (!result.EndOfMessage)
                continue;
            if (result.MessageType == WebSocketMessageType.Binary)
                return WebSocketMessage.Binary;
            string text;
            try
            {
                text = StrictUtf8.GetString(_receiveBuffer, 0, count);
            }
            catch (DecoderFallbackException)
            {
                return WebSocketMessage.Binary; // not text: treated like an unsupported binary frame
            }
            if (_receiveBuffer.Length > 1 << 16 && count < 1 << 14)
                _receiveBuffer = new byte[4096]; // do not keep a large buffer after one big message
            return new WebSocketMessage(WebSocketMessageType.Text, text);
        }
    }

    /// <summary>
    /// Ends the connection: completes the close handshake if the socket is still up (waiting at
    /// most <paramref name="timeout"/> for the peer's answer), then aborts whatever is left.
    /// Must be called by the receiving side, after it stopped receiving.
    /// </summary>
    public async Task ShutdownAsync(TimeSpan timeout, bool drainReceive,
        WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        EnqueueCloseAndComplete(status);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _sendLoop.WaitAsync(cts.Token).ConfigureAwait(false);
            if (drainReceive)
            {
                while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
                {
                    var m = await ReceiveAsync(int.MaxValue, cts.Token).ConfigureAwait(false);
                    if (m.Type == WebSocketMessageType.Close)
                        break;
                }
            }
        }
        catch (Exception)
        {
            // the peer did not finish the handshake in time, or the socket failed: abort below
        }
        if (_socket.State != WebSocketState.Closed)
            Abort();
        try
        {
            await _sendLoop.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // reported by the send loop itself
        }
        _socket.Dispose();
    }

    private async Task SendLoopAsync()
    {
        byte[] buffer = [];
        try
        {
            await foreach (var item in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (item.IsCloseFrame)
                {
                    if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(item.Status, null, CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                int size = Encoding.UTF8.GetMaxByteCount(item.Text!.Length);
                if (buffer.Length < size)
                {
                    if (buffer.Length > 0)
                        ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(size);
                }
                int n = Encoding.UTF8.GetBytes(item.Text, buffer);
                await _socket.SendAsync(buffer.AsMemory(0, n), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            Abort();
        }
        finally
        {
            if (buffer.Length > 0)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private readonly record struct Outgoing(string? Text, WebSocketCloseStatus Status = WebSocketCloseStatus.NormalClosure)
    {
        public bool IsCloseFrame => Text is null;
    }
}
