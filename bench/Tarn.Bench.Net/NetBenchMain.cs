using BenchmarkDotNet.Running;

namespace Tarn.Bench.Net;

public static class NetBenchMain
{
    /// <summary>
    /// "--wire [events] [rounds]": events per second received from the npm socket.io server, ours and the npm client's.
    /// "--batch [iterations] [rounds]": read and dispatch of a 20-envelope "game" batch.
    /// Anything else runs the BenchmarkDotNet benchmarks.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
        switch (args.FirstOrDefault())
        {
            case "--wire":
                return await WireReceive.RunAsync(Arg(1, 100_000), Arg(2, 5));
            case "--batch":
                return await BatchDispatch.RunQuickAsync(Arg(1, 20_000), Arg(2, 7));
            default:
                BenchmarkSwitcher.FromAssembly(typeof(NetBenchMain).Assembly).Run(args);
                return 0;
        }
    }
}
