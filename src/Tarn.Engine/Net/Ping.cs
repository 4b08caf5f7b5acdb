using System.Net.NetworkInformation;

namespace Tarn.Engine;

/// <summary>
/// One ICMP echo. It completes on the main thread: <see cref="IsDone"/> turns true and
/// <see cref="Completed"/> is raised once. Disposing it cancels it; a disposed echo never completes.
/// </summary>
public sealed class PingRequest : IDisposable
{
    public PingRequest(string host) => Host = host;

    public string Host { get; }
    public bool IsDone { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>True when a reply came back.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Round-trip time of the reply in milliseconds.</summary>
    public long RoundTripTime { get; private set; }

    /// <summary>Why no reply came back; null on success.</summary>
    public string? Error { get; private set; }

    public event Action<PingRequest>? Completed;

    /// <summary>Ends the echo; implementations call this on the main thread. Ignored once done or disposed.</summary>
    public void Complete(bool succeeded, long roundTripTime, string? error)
    {
        if (IsDone || IsDisposed) return;
        Succeeded = succeeded;
        RoundTripTime = succeeded ? roundTripTime : 0;
        Error = succeeded ? null : error ?? "no reply";
        IsDone = true;
        Completed?.Invoke(this);
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>The ICMP echo ("ping") with its round-trip time. Completions arrive on the main thread.</summary>
public interface IPing
{
    PingRequest Send(string host, int timeoutMilliseconds);
}

/// <summary>Echoes through <see cref="System.Net.NetworkInformation.Ping"/>; completions are posted to the world's main thread.</summary>
public sealed class SystemPing : IPing
{
    private readonly World _world;

    public SystemPing(World world) => _world = world;

    public PingRequest Send(string host, int timeoutMilliseconds)
    {
        var request = new PingRequest(host);
        _ = Task.Run(async () =>
        {
            bool ok = false;
            long time = 0;
            string? error;
            try
            {
                using var ping = new Ping();
                var reply = await ping.SendPingAsync(host, TimeSpan.FromMilliseconds(timeoutMilliseconds), null, null, CancellationToken.None).ConfigureAwait(false);
                ok = reply.Status == IPStatus.Success;
                time = reply.RoundtripTime;
                error = ok ? null : reply.Status.ToString();
            }
            catch (Exception e) when (e is PingException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException or NotSupportedException)
            {
                error = e.InnerException?.Message ?? e.Message;
            }
            _world.Post(() => request.Complete(ok, time, error));
        });
        return request;
    }
}

/// <summary>
/// Echoes for tests and headless runs: recorded, and answered from a table or by the test.
/// Answers are posted to the main thread, so they arrive on the next frame. Nothing is sent.
/// </summary>
public sealed class ScriptedPing : IPing
{
    private readonly World _world;
    private readonly Dictionary<string, long?> _answers = new(StringComparer.Ordinal);

    public ScriptedPing(World world) => _world = world;

    /// <summary>Every echo sent, in order.</summary>
    public List<PingRequest> Sent { get; } = new();

    /// <summary>Later echoes to <paramref name="host"/> are answered on the next frame with this round-trip time, or fail when null.</summary>
    public void Answer(string host, long? milliseconds) => _answers[host] = milliseconds;

    public PingRequest Send(string host, int timeoutMilliseconds)
    {
        var request = new PingRequest(host);
        Sent.Add(request);
        if (_answers.TryGetValue(host, out var ms))
        {
            if (ms is { } t) Reply(request, t); else Fail(request, "TimedOut");
        }
        return request;
    }

    /// <summary>Answers an echo on the next frame.</summary>
    public void Reply(PingRequest request, long milliseconds) => _world.Post(() => request.Complete(true, milliseconds, null));

    /// <summary>Fails an echo on the next frame.</summary>
    public void Fail(PingRequest request, string error) => _world.Post(() => request.Complete(false, 0, error));
}
