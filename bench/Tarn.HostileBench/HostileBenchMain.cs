using System.Diagnostics;
using System.Globalization;
using Tarn.Hostile;

namespace Tarn.HostileBench;

/// <summary>
/// fuzz [--per-handler N] [--socket-per-handler N] [--seed S]: the hostile-client suite on a long
/// budget; exits 1 when any handler crashed, a refused input changed state or reached another
/// client, or the well-behaved client went unserved.
/// soak [--cap N] [--hold S]: slow readers, idle sessions up to the connection cap and floods
/// against the server as its own process; prints its peak memory and descriptors and exits 1 when
/// either was not bounded.
/// </summary>
public static class HostileBenchMain
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is not ("fuzz" or "soak"))
        {
            Console.Error.WriteLine("usage: Tarn.HostileBench fuzz [--per-handler N] [--socket-per-handler N] [--seed S]\n" +
                                    "       Tarn.HostileBench soak [--cap N] [--hold S]");
            return 2;
        }
        var options = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            {
                Console.Error.WriteLine($"bad option {args[i]} {args[i + 1]}");
                return 2;
            }
            options[args[i][2..]] = v;
        }
        int Option(string name, int fallback) => options.GetValueOrDefault(name, fallback);
        return args[0] == "fuzz"
            ? await FuzzAsync(Option("per-handler", 100_000), Option("socket-per-handler", 100_000), Option("seed", 1))
            : await Soak.RunAsync(Option("cap", 2000), Option("hold", 5));
    }

    private static async Task<int> FuzzAsync(int perHandler, int socketPerHandler, int seed)
    {
        Console.WriteLine($"hostile-client suite: {perHandler} inputs per handler of the lobby and match rules, " +
                          $"{socketPerHandler} per socket handler, seed {seed}");
        var all = new HostileReport();
        var clock = Stopwatch.StartNew();
        var lobby = new LobbyAttack().Run(perHandler, seed);
        Console.WriteLine($"lobby rules ({clock.Elapsed.TotalSeconds:0.0} s):\n{lobby}");
        all.Add(lobby);
        clock.Restart();
        var match = new MatchAttack().Run(perHandler, seed);
        Console.WriteLine($"match rules ({clock.Elapsed.TotalSeconds:0.0} s):\n{match}");
        all.Add(match);
        clock.Restart();
        var socket = await new SocketAttack().RunAsync(socketPerHandler, seed);
        Console.WriteLine($"whole server over loopback ({clock.Elapsed.TotalSeconds:0.0} s):\n{socket}");
        all.Add(socket);
        Console.WriteLine($"total: {all.Handlers.Values.Sum(h => h.Inputs)} inputs, {all.Crashes} crashes, {all.StateChanges} state changes " +
                          $"and {all.Leaks} messages to others from refused inputs, {all.GoodFailures} of {all.GoodRounds} fair rounds not served");
        return all.Clean ? 0 : 1;
    }
}
