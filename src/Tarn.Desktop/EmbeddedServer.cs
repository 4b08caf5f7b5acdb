using Tarn.Engine;
using Tarn.Server;

namespace Tarn.Desktop;

/// <summary>The local game server the desktop starts on free loopback ports when no remote region list is given.</summary>
internal static class EmbeddedServer
{
    /// <summary>Starts the server, or returns null with a message when it cannot listen.</summary>
    /// <summary>Bots seated in a quick-play lobby after its first player, so one player alone gets a match.</summary>
    public const int DefaultBots = 5;

    public static LocalServer? Start(int bots, double matchTimeScale = 1)
    {
        try
        {
            var server = LocalServer.StartAsync(new LocalServerOptions
            {
                Port = 0,
                Bots = bots,
                MatchTimeScale = matchTimeScale,
                Log = EngineLog.Log,
            }).GetAwaiter().GetResult();
            EngineLog.Log($"[LocalServer]: region list at {server.RegionListUrl}");
            return server;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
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
