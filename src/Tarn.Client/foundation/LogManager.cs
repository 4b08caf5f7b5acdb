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
/// nested lists are flattened in order. Debug lines (whole server messages and the like) are
/// written only at <see cref="LogLevel.All"/>, which a run asks for with its debug log level.
/// </summary>
public static class LogManager
{
    /// <summary>The level of a run that asks for none: everything but debug lines.</summary>
    public const LogLevel DefaultLevel = LogLevel.Info;

    public static LogLevel logLevel = DefaultLevel;

    static LogManager() => ClientState.RegisterReset(() => logLevel = DefaultLevel);

    /// <summary>Whether debug lines are written; callers skip building costly ones otherwise.</summary>
    public static bool DebugEnabled => logLevel <= LogLevel.All;

    /// <summary>The names a run may give its log level: debug (everything), info, warning, error, none.</summary>
    public static readonly IReadOnlyList<string> LevelNames = new[] { "debug", "info", "warning", "error", "none" };

    public static bool TryParseLevel(string? name, out LogLevel level)
    {
        switch (name?.Trim().ToLowerInvariant())
        {
            case "debug" or "all": level = LogLevel.All; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            case "none": level = LogLevel.None; return true;
            default: level = DefaultLevel; return false;
        }
    }

    public static void LogDebug(params object?[] parts)
    {
        if (DebugEnabled) EngineLog.Log(Join(parts));
    }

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
