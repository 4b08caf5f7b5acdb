using BenchmarkDotNet.Running;

namespace Tarn.Bench;

public static class BenchMain
{
    /// <summary>"--quick [nodes] [frames]" measures the frame directly; "--chat [lines] [frames]" the chat list; "--village [players] [frames]" the village of a match; "--night [players] [nights] [time scale]" a whole night of performances staged; "--report [rounds]" the bug report's picture work; "--art-start [rounds]" the art and sound of a first and a warm start; "--catch-up [loads] [day]" a player back in a 12-player match; anything else runs the benchmarks.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            int nodes = args.Length > 1 ? int.Parse(args[1]) : 2000;
            int frames = args.Length > 2 ? int.Parse(args[2]) : 2000;
            return QuickFrame.Run(nodes, frames);
        }
        if (args.Length > 0 && args[0] == "--chat")
        {
            int lines = args.Length > 1 ? int.Parse(args[1]) : 500;
            int frames = args.Length > 2 ? int.Parse(args[2]) : 2000;
            return ChatListBench.Run(lines, frames);
        }
        if (args.Length > 0 && args[0] == "--village")
        {
            int players = args.Length > 1 ? int.Parse(args[1]) : 13;
            int frames = args.Length > 2 ? int.Parse(args[2]) : 3000;
            return VillageBench.Run(players, frames);
        }
        if (args.Length > 0 && args[0] == "--catch-up")
        {
            int loads = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
            int day = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 5;
            return CatchUpBench.Run(loads, day);
        }
        if (args.Length > 0 && args[0] == "--night")
        {
            int players = args.Length > 1 ? int.Parse(args[1]) : 13;
            int nights = args.Length > 2 ? int.Parse(args[2]) : 5;
            float scale = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 100f;
            return NightBench.Run(players, nights, scale);
        }
        if (args.Length > 0 && args[0] == "--art-start")
            return ArtStartBench.Run(args.Length > 1 ? int.Parse(args[1]) : 3);
        if (args.Length > 0 && args[0] == "--report")
            return ReportBench.Run(args.Length > 1 ? int.Parse(args[1]) : 50);
        BenchmarkSwitcher.FromAssembly(typeof(BenchMain).Assembly).Run(args);
        return 0;
    }
}
