using System.Collections;
using System.Globalization;
using System.Text;
using Tarn.Engine;

namespace Tarn.Client;

public enum LogLevel
{
    All = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}

/// <summary>
/// The game's log. A call takes a list of parts whose texts are joined without separator;
/// nested lists are flattened in order.
/// </summary>
public static class LogManager
{
    public static LogLevel logLevel = LogLevel.All;

    static LogManager() => ClientState.RegisterReset(() => logLevel = LogLevel.All);

    /// <summary>The usual line prefix of a class: "[Name]: ".</summary>
    public static string Prefix(string className) => string.Format(CultureInfo.InvariantCulture, "[{0}]: ", className);

    public static string Prefix<T>() => Prefix(typeof(T).Name);

    public static void Log(params object?[] parts)
    {
        if (logLevel <= LogLevel.Info) EngineLog.Log(Join(parts));
    }

    public static void LogWarning(params object?[] parts)
    {
        if (logLevel <= LogLevel.Warning) EngineLog.LogWarning(Join(parts));
    }

    public static void LogError(params object?[] parts)
    {
        if (logLevel <= LogLevel.Error) EngineLog.LogError(Join(parts));
    }

    public static string Join(IEnumerable<object?> parts)
    {
        var sb = new StringBuilder();
        Append(sb, parts);
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, IEnumerable parts)
    {
        foreach (var part in parts)
        {
            switch (part)
            {
                case null: break;
                case string s: sb.Append(s); break;
                case IFormattable f: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); break;
                case IEnumerable nested: Append(sb, nested); break;
                default: sb.Append(part); break;
            }
        }
    }
}
