namespace Tarn.Desktop;

/// <summary>
/// CPU time this process's threads have run, from the kernel's per-thread scheduler counters
/// (nanoseconds, Linux only): the main thread apart from the rest, which under a software GL
/// driver are mostly its rasterizer threads. Elsewhere both read zero.
/// </summary>
internal static class ThreadCpu
{
    private static readonly string Self = "/proc/self/task";

    public static bool Available => Directory.Exists(Self);

    /// <summary>Nanoseconds on a processor so far: the main thread, and all other threads together.</summary>
    public static (long main, long others) Read()
    {
        if (!Available) return (0, 0);
        long main = 0, others = 0;
        int pid = Environment.ProcessId;
        foreach (var dir in Directory.EnumerateDirectories(Self))
        {
            long ns;
            try
            {
                var text = File.ReadAllText(Path.Combine(dir, "schedstat"));
                int space = text.IndexOf(' ');
                if (space <= 0 || !long.TryParse(text.AsSpan(0, space), out ns)) continue;
            }
            catch (IOException) { continue; } // the thread ended meanwhile
            catch (UnauthorizedAccessException) { continue; }
            if (int.TryParse(Path.GetFileName(dir), out var tid) && tid == pid) main += ns;
            else others += ns;
        }
        return (main, others);
    }
}
