/*
 * Subscribes to a SocketIoClient in the constructor and turns its callbacks into state that a test
 * can await or assert on. Connected, EventReceived and Closed pass through Enter, which counts
 * concurrent entries. Broken rules go into Violations instead of being thrown, so a test has to
 * check that queue itself.
 */
using System.Collections.Concurrent;
using System.Threading.Channels;
using Tarn.Protocol.Transport;

namespace Tarn.Protocol.Tests.Transport;

/// <summary>
/// Records everything a client reports and checks the delivery rules on the way: callbacks never
/// overlap, nothing comes before Connected or after Closed.
/// </summary>
internal sealed class ClientRecorder
{
    private readonly Channel<(string Name, string? Arg)> _events = Channel.CreateUnbounded<(string, string?)>();
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting Closed does not resume inside the
    /// client's own callback.
    /// </summary>
    private readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _inside;
    private bool _connected;
    private bool _isClosed;

    public ClientRecorder(SocketIoClient client)
    {
        client.Connected += () => Enter(() =>
        {
            if (_connected || _isClosed)
                Violations.Enqueue("Connected out of order");
            _connected = true;
        });
        client.EventReceived += (name, arg) => Enter(() =>
        {
            if (!_connected || _isClosed)
                Violations.Enqueue($"event {name} outside the connection");
            _events.Writer.TryWrite((name, arg));
        });
        client.Closed += reason => Enter(() =>
        {
            if (!_connected)
                Violations.Enqueue("Closed without Connected");
            _isClosed = true;
            Interlocked.Increment(ref _closeCount);
            // The first reason is kept; a repeated Closed shows up in CloseCount, not as an
            // exception or a violation.
            _closed.TrySetResult(reason);
        });
        // Errors bypass Enter, so they may arrive at any moment without counting as an overlap.
        client.Error += message => Errors.Enqueue(message);
    }

    private int _closeCount;

    public int CloseCount => Volatile.Read(ref _closeCount);

    public ConcurrentQueue<string> Errors { get; } = new();

    public ConcurrentQueue<string> Violations { get; } = new();

    public Task<string> Closed => _closed.Task.WaitAsync(LoopbackHost.Limit);

    public async Task<(string Name, string? Arg)> NextEventAsync()
        => await _events.Reader.ReadAsync().AsTask().WaitAsync(LoopbackHost.Limit);

    public bool TryTakeEvent(out (string Name, string? Arg) e) => _events.Reader.TryRead(out e);

    private void Enter(Action body)
    {
        // The increment returns 1 only when no other callback is running, so a nested call counts
        // as an overlap too.
        if (Interlocked.Increment(ref _inside) != 1)
            Violations.Enqueue("callbacks overlapped");
        body();
        Interlocked.Decrement(ref _inside);
    }
}
