namespace Tarn.Client;

/// <summary>Options the executable passes to the client.</summary>
public sealed class ClientOptions
{
    /// <summary>Address of the region list; null means the embedded local server.</summary>
    public string? MasterAddress { get; set; }
    public string? PlayerName { get; set; }
    public string? Language { get; set; }
    /// <summary>Seats the local server fills with bots; null leaves its default.</summary>
    public int? Bots { get; set; }
    /// <summary>The log level of the run; null keeps the default (no debug lines).</summary>
    public LogLevel? LogLevel { get; set; }
    public bool Headless { get; set; }
    /// <summary>The scene to start in instead of the boot screen (any case), or none.</summary>
    public string? Scene { get; set; }
}
