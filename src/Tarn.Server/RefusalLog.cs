namespace Tarn.Server;

/// <summary>
/// Keeps refused input from flooding the log: each key (a connection, a session, a match) writes
/// its first <c>burst</c> lines of a window, and the lines it had left out are counted in one line
/// when its next window begins or when it is forgotten. The time is passed in. Thread-safe.
/// </summary>
public sealed class RefusalLog
{
    private readonly ServerLog _log;
    private readonly string _source;
    private readonly int _burst;
    private readonly TimeSpan _window;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private TimeSpan _nextSweep;

    private sealed class Entry
    {
        public TimeSpan WindowStart;
        public int Written;
        public long LeftOut;
    }

    public RefusalLog(ServerLog log, string source, int burst = 20, TimeSpan? window = null)
    {
        _log = log;
        _source = source;
        _burst = burst;
        _window = window ?? TimeSpan.FromSeconds(10);
    }

    /// <summary>Refusals written or counted so far.</summary>
    public long Total { get; private set; }

    /// <summary>Keys with a window open.</summary>
    public int Keys
    {
        get { lock (_gate) return _entries.Count; }
    }

    public void Write(string key, TimeSpan now, string text)
    {
        string? summary = null;
        bool write;
        lock (_gate)
        {
            Total++;
            Sweep(now);
            if (!_entries.TryGetValue(key, out var entry))
                _entries[key] = entry = new Entry { WindowStart = now };
            if (now - entry.WindowStart >= _window)
            {
                summary = Summary(key, entry);
                entry.WindowStart = now;
                entry.Written = 0;
                entry.LeftOut = 0;
            }
            write = entry.Written < _burst;
            if (write)
                entry.Written++;
            else
                entry.LeftOut++;
        }
        if (summary is not null)
            _log.Info(_source, summary);
        if (write)
            _log.Info(_source, text);
    }

    /// <summary>Ends a key's window (its connection closed), writing what it left out.</summary>
    public void Forget(string key)
    {
        string? summary;
        lock (_gate)
        {
            if (!_entries.Remove(key, out var entry))
                return;
            summary = Summary(key, entry);
        }
        if (summary is not null)
            _log.Info(_source, summary);
    }

    private static string? Summary(string key, Entry entry)
        => entry.LeftOut > 0 ? $"{key}: {entry.LeftOut} more refused input(s) left out of the log" : null;

    // Keys whose window is over and that left nothing out are dropped, so keys never pile up.
    private void Sweep(TimeSpan now)
    {
        if (now < _nextSweep)
            return;
        _nextSweep = now + _window;
        List<string>? done = null;
        foreach (var (key, entry) in _entries)
        {
            if (now - entry.WindowStart >= _window && entry.LeftOut == 0)
                (done ??= new()).Add(key);
        }
        foreach (var key in done ?? [])
            _entries.Remove(key);
    }
}
