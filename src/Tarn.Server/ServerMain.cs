/*
 * Turns the command line into LocalServerOptions and runs one LocalServer until a stop signal.
 * Main first offers the arguments to ServerTools.Run and goes on only when that returns null. It
 * then parses the options, reads the relay key, registers the signal handlers and starts the
 * server, and waits on a task that the handlers complete. The exit code is 0 after a stop, 1 when
 * listening fails and 2 on bad arguments.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Server;

/// <summary>
/// tarn server: --port P (default 7350), --match-port Q (default P+1), --bots N (seats filled in
/// each new quick-play lobby), --data-dir DIR (bug reports), --updates DIR (a published data
/// update), --max-connections N and --max-per-address N (sockets in all and per client address;
/// 0 per address for no cap), --match-time-scale F (every phase length times F, for trying things
/// out), --rejoin-grace SECONDS (how long a dropped player's seat is held; 30). Prints one "listening on ..." line when ready; SIGINT or SIGTERM stops it. The
/// commands of <see cref="ServerTools"/> run instead when named.
/// </summary>
public static class ServerMain
{
    public const int DefaultPort = 7350;

    public static async Task<int> Main(string[] args)
    {
        // Zero is a result too: the pattern tests for non-null, so a command that succeeded ends
        // the process here instead of starting a server.
        if (ServerTools.Run(args, Console.Out, Console.Error) is { } done) return done;
        int port = DefaultPort, bots = 0, perAddress = new LocalServerOptions().MaxConnectionsPerAddress;
        int? matchPort = null, maxConnections = null;
        string? dataDir = null, updates = null;
        double timeScale = 1;
        TimeSpan grace = Rules.MatchSettings.DefaultRejoinGrace;
        for (int i = 0; i < args.Length; i++)
        {
            // Each option's arm moves i on to its value, so the loop's own i++ lands on the next
            // option: for --port 8000 --bots 3, i goes 0, 1, 2, 3. NumberStyles.None admits digits
            // only, which refuses -1 without a separate test. Comparisons that cannot fail, like
            // the one on matchPort, only turn an assignment into a bool.
            bool ok = args[i] switch
            {
                "--port" => TryPort(args, ++i, out port),
                "--match-port" => TryPort(args, ++i, out var m) && (matchPort = m) is not null,
                "--bots" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out bots) && bots <= LocalServerOptions.MaxBots,
                "--data-dir" => i + 1 < args.Length && (dataDir = args[++i]) != null,
                "--updates" => i + 1 < args.Length && Directory.Exists(updates = args[++i]),
                "--max-connections" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var max)
                                       && max > 0 && (maxConnections = max) is not null,
                "--max-per-address" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out perAddress),
                "--match-time-scale" => i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out timeScale)
                                        && timeScale > 0 && timeScale <= 1,
                "--rejoin-grace" => i + 1 < args.Length && double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                                    && seconds >= 0 && seconds <= 600 && (grace = TimeSpan.FromSeconds(seconds)) >= TimeSpan.Zero,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"usage: Tarn.Server [--port P] [--match-port Q] [--bots N (0-{LocalServerOptions.MaxBots})] [--data-dir DIR] [--updates DIR] [--max-connections N] [--max-per-address N] [--match-time-scale F (0-1]] [--rejoin-grace SECONDS (0-600)]\n" + ServerTools.Usage);
                return 2;
            }
        }
        var relayKey = ServerTools.RelayKeyFromEnvironment(out var keyProblem);
        // A bad key file is only reported; the server still starts, with no relay key.
        if (keyProblem != null) Console.Error.WriteLine(keyProblem);

        // Without this flag TrySetResult could run the rest of Main, StopAsync included, on the
        // thread that handles the signal.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the start, so a signal during startup is kept: the wait below then
        // ends at once.
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        LocalServer server;
        try
        {
            server = await LocalServer.StartAsync(new LocalServerOptions
            {
                Port = port,
                MatchPort = matchPort,
                Bots = bots,
                DataDir = dataDir ?? ServerTools.DefaultDataDir(),
                RelayKey = relayKey,
                UpdatesDir = updates,
                MaxConnections = maxConnections,
                MaxConnectionsPerAddress = perAddress,
                MatchTimeScale = timeScale,
                RejoinGrace = grace,
                Log = Console.Out.WriteLine,
            });
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("could not listen: " + e.Message);
            return 1;
        }
        Console.Out.WriteLine($"listening on {server.BaseUrl.ToString().TrimEnd('/')} (match server on port {server.MatchPort})");
        await stop.Task;
        await server.StopAsync();
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before StopAsync has run.
            context.Cancel = true;
            // A second signal finds the task already complete, where SetResult would throw.
            stop.TrySetResult();
        }
    }

    /// <summary>
    /// An index past the end gives false, which is how a trailing --port without a value is
    /// refused. Port 0 is accepted.
    /// </summary>
    private static bool TryPort(string[] args, int index, out int port)
    {
        port = 0;
        return index < args.Length && int.TryParse(args[index], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;
    }
}
