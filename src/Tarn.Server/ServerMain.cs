using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn.Server;

/// <summary>
/// tarn server: --port P (default 7350), --match-port Q (default P+1), --bots N (seats filled in
/// each new quick-play lobby). Prints one "listening on ..." line when ready; SIGINT or SIGTERM stops it.
/// </summary>
public static class ServerMain
{
    public const int DefaultPort = 7350;

    public static async Task<int> Main(string[] args)
    {
        int port = DefaultPort, bots = 0;
        int? matchPort = null;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--port" => TryPort(args, ++i, out port),
                "--match-port" => TryPort(args, ++i, out var m) && (matchPort = m) is not null,
                "--bots" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out bots) && bots <= 11,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: Tarn.Server [--port P] [--match-port Q] [--bots N (0-11)]");
                return 2;
            }
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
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
            context.Cancel = true;
            stop.TrySetResult();
        }
    }

    private static bool TryPort(string[] args, int index, out int port)
    {
        port = 0;
        return index < args.Length && int.TryParse(args[index], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is >= 0 and <= 65535;
    }
}
