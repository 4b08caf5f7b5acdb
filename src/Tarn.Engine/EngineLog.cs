/*
 * Sends engine messages through one process-wide sink that can be swapped at run time. The level
 * helpers all go through Write, which passes level and text to the sink in force, and SetSink
 * hands back the old one so a caller can restore it.
 */
namespace Tarn.Engine;

public enum EngineLogLevel { Info, Warning, Error }

/// <summary>The engine's debug log. Writes to standard error unless a sink is installed.</summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<EngineLogLevel, string> _sink = DefaultSink;

    /// <summary>Replaces where lines go; returns the previous sink.</summary>
    public static Action<EngineLogLevel, string> SetSink(Action<EngineLogLevel, string> sink)
    {
        lock (Gate)
        {
            var old = _sink;
            _sink = sink;
            return old;
        }
    }

    public static void Log(string message) => Write(EngineLogLevel.Info, message);
    public static void LogWarning(string message) => Write(EngineLogLevel.Warning, message);
    public static void LogError(string message) => Write(EngineLogLevel.Error, message);
    public static void Exception(Exception e) => Write(EngineLogLevel.Error, e.ToString());

    public static void Write(EngineLogLevel level, string message)
    {
        Action<EngineLogLevel, string> sink;
        // Only the field read is locked. The sink runs outside the lock, so a slow one does not
        // block SetSink, but calls from several threads may overlap in it.
        lock (Gate) sink = _sink;
        sink(level, message);
    }

    public static void DefaultSink(EngineLogLevel level, string message)
    {
        var prefix = level switch { EngineLogLevel.Warning => "warning: ", EngineLogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}
