using Tarn.Engine;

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

/// <summary>Wires the game's scenes and services into a world.</summary>
public static class ClientApp
{
    /// <summary>Registers every scene and loads the first one on the next frame.</summary>
    public static void Install(World world, ClientOptions options)
    {
        World.Current = world;
        if (options.LogLevel is { } level) LogManager.logLevel = level;
        DesktopAuthenticator.CommandLineName = options.PlayerName;
        Content.Scenes.Register(world, options);
        var first = options.Scene == null ? SceneNames.Boot
            : SceneNames.Resolve(options.Scene) ?? throw new ArgumentException($"There is no scene named '{options.Scene}'.", nameof(options));
        world.LoadScene(first);
    }

    /// <summary>
    /// Ends a run cleanly once its frames have stopped: both connections are closed (the servers
    /// see the player leave at once) and what is kept in memory is written out. Waits at most
    /// <paramref name="wait"/> for the sockets to finish closing.
    /// </summary>
    public static void Shutdown(World world, TimeSpan? wait = null)
    {
        var closing = new List<Task>();
        foreach (var connection in new[] { GameServerConnection.Connection, ConnectionManager.Instance })
        {
            if (connection == null || !connection.IsAlive) continue;
            try
            {
                connection.Disconnect();
                closing.Add(connection.Closing);
            }
            catch (Exception e)
            {
                LogManager.LogError(Tag, "Closing a connection failed: ", e.Message);
            }
        }
        try
        {
            world.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError(Tag, "The preferences could not be saved: ", e.Message);
        }
        try
        {
            Task.WaitAll(closing.ToArray(), wait ?? TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // A socket that failed while closing is closed too.
        }
    }

    private static readonly string Tag = LogManager.Prefix(nameof(ClientApp));
}
