namespace Tarn.Server;

/// <summary>Log lines of the server, each prefixed "[Source]: ". Safe to call from any thread.</summary>
public sealed class ServerLog
{
    private readonly Action<string>? _sink;

    public ServerLog(Action<string>? sink) => _sink = sink;

    public void Info(string source, string text)
    {
        var sink = _sink;
        if (sink is null)
            return;
        try
        {
            sink($"[{source}]: {text}");
        }
        catch (Exception)
        {
            // a failing log sink must not take a request down with it
        }
    }

    /// <summary>Shortens untrusted text for a log line and keeps it on one line.</summary>
    public static string Preview(string? text, int max = 120)
    {
        if (text is null)
            return "(none)";
        var cut = text.Length > max ? text[..max] + "..." : text;
        return cut.Replace('\n', ' ').Replace('\r', ' ');
    }
}
