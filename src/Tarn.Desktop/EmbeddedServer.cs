using Tarn.Client;
using Tarn.Engine;
using Tarn.Server;

namespace Tarn.Desktop;

/// <summary>The local game server the desktop starts on free loopback ports when no remote region list is given.</summary>
internal static class EmbeddedServer
{
    /// <summary>Bots seated in a quick-play lobby after its first player, so one player alone gets a match.</summary>
    public const int DefaultBots = 5;

    /// <summary>
    /// Starts the server, or returns null with a message when it cannot listen. Its bug reports
    /// go to "server" in the game's data folder; its relay takes the game's relay key, or a key
    /// made for this run that the game is handed (never shown).
    /// </summary>
    public static LocalServer? Start(int bots, string dataDir, string? updates, double matchTimeScale = 1, int? matchSeed = null)
    {
        try
        {
            var key = ReportSettings.RelayKey;
            if (key == null) ReportSettings.RunRelayKey = key = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24));
            var server = LocalServer.StartAsync(new LocalServerOptions
            {
                Port = 0,
                Bots = bots,
                DataDir = Path.Combine(dataDir, "server"),
                RelayKey = new SecretText(key),
                UpdatesDir = updates,
                MatchTimeScale = matchTimeScale,
                MatchSeed = matchSeed,
                BotSeed = matchSeed,
                Log = EngineLog.Log,
            }).GetAwaiter().GetResult();
            EngineLog.Log($"[LocalServer]: region list at {server.RegionListUrl}");
            ReportSettings.RunRelayAddress = server.RelayUrl.AbsoluteUri;
            if (updates != null) GamePatcher.RunUpdateAddress = Tarn.Server.Updates.UpdateServer.VersionFileUrl(server.BaseUrl).AbsoluteUri;
            return server;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Tarn.Desktop: the local game server could not start: {e.Message}");
            return null;
        }
    }

    public static void Stop(LocalServer? server)
    {
        if (server == null) return;
        try { server.StopAsync().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Console.Error.WriteLine($"Tarn.Desktop: the local game server stopped with an error: {e.InnerException?.Message}"); }
    }
}
