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
/// receiver notices at once. The queue may be bounded: a peer that stops reading while messages
/// pile up past the bound has its queue emptied and is told <see cref="Overflowed"/>.
/// </summary>
internal sealed class WebSocketPump
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly WebSocket _socket;
    // Read by the send loop, and by an overflow that empties it.
    private readonly Channel<Outgoing> _queue = Channel.CreateUnbounded<Outgoing>(
        new UnboundedChannelOptions { SingleReader = false, SingleWriter = false });
    private readonly long _maxQueued;
    private byte[] _receiveBuffer = new byte[4096];
    private Task _sendLoop = Task.CompletedTask;
    private int _aborted;
    private int _overflowed;
    private long _queued;

    /// <param name="maxQueuedChars">Characters of text the queue may hold; 0 for no bound.</param>
    public WebSocketPump(WebSocket socket, long maxQueuedChars = 0)
    {
        _socket = socket;
        _maxQueued = maxQueuedChars;
    }

    /// <summary>Raised once, from the enqueuing thread, when a message would take the queue past its bound; the queue is empty by then.</summary>
    public event Action? Overflowed;

    /// <summary>Characters of text queued and not yet sent.</summary>
    public long Queued => Interlocked.Read(ref _queued);

    public WebSocketState State => _socket.State;

    public void Start() => _sendLoop = Task.Run(SendLoopAsync);

    /// <summary>Queues a text message; false once the queue is closed or past its bound.</summary>
    public bool Enqueue(string text) => TryQueue(new Outgoing(text));

    /// <summary>
    /// Queues a message written only when its turn to be sent comes, on the send loop, so a large
    /// text is built outside its caller's locks and still keeps its place in the order.
    /// <paramref name="estimate"/> is its size counted against the bound until it is sent.
    /// </summary>
    public bool Enqueue(Func<string> build, long estimate) => TryQueue(new Outgoing(null, Build: build, Estimate: estimate));

    private bool TryQueue(Outgoing item)
    {
        if (Volatile.Read(ref _overflowed) != 0)
            return false;
        long queued = Interlocked.Add(ref _queued, item.Size);
        if (_maxQueued > 0 && queued > _maxQueued)
        {
            Interlocked.Add(ref _queued, -item.Size);
            Overflow();
            return false;
        }
        if (_queue.Writer.TryWrite(item))
            return true;
        Interlocked.Add(ref _queued, -item.Size);
        return false;
    }

    // The peer fell behind: nothing more is queued, what is queued is dropped, and the owner decides how to close.
    private void Overflow()
    {
        if (Interlocked.Exchange(ref _overflowed, 1) != 0)
            return;
        while (_queue.Reader.TryRead(out var item))
            Interlocked.Add(ref _queued, -item.Size);
        Overflowed?.Invoke();
    }

    /// <summary>After an overflow: queues the close handshake with this status and refuses further messages.</summary>
    public void CloseAfterOverflow(WebSocketCloseStatus status, string description)
    {
        _queue.Writer.TryWrite(new Outgoing(null, status, description));
        _queue.Writer.TryComplete();
    }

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
                        await _socket.CloseOutputAsync(item.Status, item.Description, CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                Interlocked.Add(ref _queued, -item.Size);
                string? text = item.Text;
                if (item.Build is { } build)
                {
                    try
                    {
                        text = build();
                    }
                    catch (Exception)
                    {
                        continue; // a message that cannot be written is not sent
                    }
                }
                int size = Encoding.UTF8.GetMaxByteCount(text!.Length);
                if (buffer.Length < size)
                {
                    if (buffer.Length > 0)
                        ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(size);
                }
                int n = Encoding.UTF8.GetBytes(text, buffer);
                await _socket.SendAsync(buffer.AsMemory(0, n), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                if (buffer.Length > 1 << 16 && n < 1 << 14)
                {
                    // do not keep a large buffer after one big message
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = [];
                }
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

    private readonly record struct Outgoing(string? Text, WebSocketCloseStatus Status = WebSocketCloseStatus.NormalClosure,
        string? Description = null, Func<string>? Build = null, long Estimate = 0)
    {
        public bool IsCloseFrame => Text is null && Build is null;

        public long Size => Text?.Length ?? Estimate;
    }
}
