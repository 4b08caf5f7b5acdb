/*
 * Measures how fast the server's rules play whole matches, without a network. Main picks one of
 * two routes: BenchmarkDotNet's switcher over the benchmark class, or a quick hand-timed run. Both
 * go through TwelvePlayers.Play, which deals seats from a seed, runs a MatchDriver to the end and
 * hands the driver back so callers can read its timings and counts. The serialize flag decides
 * whether batches are also written as text.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Tarn.Server.Tests.Rules;

namespace Tarn.RulesBench;

public static class RulesBenchMain
{
    /// <summary>"--quick [matches] [seconds]" measures directly; anything else runs the benchmarks.</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            int matches = args.Length > 1 ? int.Parse(args[1]) : 500;
            // The invariant culture makes "2.5" mean two and a half seconds even on a machine
            // whose decimal separator is a comma.
            double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10;
            return Quick.Run(matches, seconds);
        }
        BenchmarkSwitcher.FromAssembly(typeof(RulesBenchMain).Assembly).Run(args);
        return 0;
    }
}

/// <summary>Whole matches of twelve random players with every phase length scaled to zero.</summary>
public static class TwelvePlayers
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    /// <summary>
    /// Three impostor, two netural and seven innocent slots: twelve in total, the same number as
    /// Members.
    /// </summary>
    public static readonly RoleSlot[] Slots =
    [
        new(X, RoleType.Cleaner), new(X, RoleType.Blamer), new(X, RoleType.Random), new(N, RoleType.SerialKiller),
        new(N, RoleType.Survivor), new(I, RoleType.Doctor), new(I, RoleType.Invest), new(I, RoleType.LookOut),
        new(I, RoleType.Blocker), new(I, RoleType.Tracker), new(I, RoleType.Snitch), new(I, RoleType.Trapper),
    ];

    public static readonly Member[] Members =
        Enumerable.Range(0, 12).Select(i => new Member($"id{i}", $"Player {i}", null, "local", User.Platform.Google)).ToArray();

    /// <summary>
    /// The one seed feeds both the deal and the driver, so a caller repeats a match setup by
    /// passing the same number.
    /// </summary>
    public static MatchDriver Create(int seed, bool serialize)
    {
        var seats = Dealer.Deal(Members, Slots, new Random(seed));
        return new MatchDriver(seats, new MatchSettings { TimeScale = 0 }, seed) { Serialize = serialize };
    }

    /// <summary>Plays one match to its end.</summary>
    public static MatchDriver Play(int seed, bool serialize)
    {
        var driver = Create(seed, serialize);
        driver.Run();
        // An unfinished match would pass for a fast one and skew the timings, so it stops the run
        // and names its seed.
        if (!driver.Match.Ended)
            throw new InvalidOperationException($"match {seed} did not end");
        return driver;
    }
}

/// <summary>
/// Both benchmarks return Ended so that BenchmarkDotNet consumes a result and the JIT can't discard
/// the work.
/// </summary>
[MemoryDiagnoser]
public class MatchBenchmarks
{
    // Matches differ by seed; every run cycles through the same 32.
    private int _seed;

    /// <summary>
    /// Steps 1, 2, ... 32 and then back to 1, since 32 % 32 + 1 = 1; the first call on a new
    /// instance gives 1.
    /// </summary>
    private int NextSeed() => _seed = _seed % 32 + 1;

    /// <summary>One whole match: the server's rules plus the in-process random players.</summary>
    [Benchmark]
    public bool WholeMatch() => TwelvePlayers.Play(NextSeed(), serialize: false).Match.Ended;

    /// <summary>The same with every batch written as the text a server emits.</summary>
    [Benchmark]
    public bool WholeMatchWithText() => TwelvePlayers.Play(NextSeed(), serialize: true).Match.Ended;
}

public static class Quick
{
    /// <summary>
    /// Times matches one at a time on this thread first, then loads the processors for the
    /// throughput figure. At least one match is needed, because the medians and averages have no
    /// value for an empty list.
    /// </summary>
    public static int Run(int matches, double seconds)
    {
        Console.WriteLine($"12-player matches, phase lengths scaled to 0, {Environment.ProcessorCount} logical processors");
        // Warms up the JIT before timing starts. Seeds -1 to -50 stay apart from the measured
        // ones, which start at 1.
        for (int i = 0; i < 50; i++)
            TwelvePlayers.Play(-1 - i, serialize: true);

        // Both passes play seeds 1 to matches, so their figures compare the same set of deals with
        // and without text.
        foreach (bool serialize in new[] { false, true })
        {
            var server = new List<double>();
            var whole = new List<double>();
            var days = new List<int>();
            long bytes = 0, messages = 0;
            for (int seed = 1; seed <= matches; seed++)
            {
                // This clock also covers dealing the seats and building the driver, while
                // ServerTime is the driver's own count of the server part.
                var clock = Stopwatch.StartNew();
                var driver = TwelvePlayers.Play(seed, serialize);
                whole.Add(clock.Elapsed.TotalMilliseconds);
                server.Add(driver.ServerTime.Elapsed.TotalMilliseconds);
                days.Add(driver.Match.Day);
                bytes += driver.BytesSent;
                messages += driver.Clients.Sum(c => c.Messages);
            }
            Console.WriteLine(serialize ? "server part = rules + batches written as text:" : "server part = rules only:");
            Console.WriteLine($"  server CPU per match: median {Median(server):F2} ms, p90 {Percentile(server, 0.9):F2} ms, max {server.Max():F2} ms");
            Console.WriteLine($"  whole loop per match (with the random players): median {Median(whole):F2} ms");
            Console.WriteLine($"  days per match: median {Median(days.Select(d => (double)d).ToList()):F0}, max {days.Max()}; messages per match: {messages / matches}"
                + (serialize ? $"; bytes per match: {bytes / matches}" : ""));
        }

        // Throughput: every processor plays matches back to back for a bounded time.
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int done = 0;
        long serverTicks = 0, loopTicks = 0;
        var deadline = TimeSpan.FromSeconds(seconds);
        var threads = Enumerable.Range(0, Environment.ProcessorCount).Select(worker => new Thread(() =>
        {
            // Worker 0 starts at 1,000,000, worker 1 at 2,000,000 and so on; the cap of 1,000,000
            // matches per worker keeps these seed ranges from overlapping.
            int seed = 1_000_000 * (worker + 1);
            int count = 0;
            long server = 0, loop = 0;
            while (wall.Elapsed < deadline && count < 1_000_000)
            {
                long start = Stopwatch.GetTimestamp();
                var driver = TwelvePlayers.Play(seed++, serialize: true);
                loop += Stopwatch.GetTimestamp() - start;
                // ElapsedTicks and GetTimestamp both count in Stopwatch units, so the two sums can
                // be divided directly. TimeSpan ticks here could distort the share.
                server += driver.ServerTime.ElapsedTicks;
                count++;
            }
            // Totals are merged once per thread, after its loop, so the workers don't contend for
            // shared counters while being timed.
            Interlocked.Add(ref done, count);
            Interlocked.Add(ref serverTicks, server);
            Interlocked.Add(ref loopTicks, loop);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Read after the joins: a match begun just before the deadline still finishes and is
        // counted, so its time must count too.
        double elapsed = wall.Elapsed.TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        double share = serverTicks / (double)loopTicks;
        Console.WriteLine($"throughput on {threads.Count} threads for {elapsed:F1} s: {done} matches, {done / elapsed:F0} matches/s"
            + $" (rules, text and the random players in one process; process CPU {cpu:F1} s)");
        // Dividing by the share estimates the rate if the loop held nothing but server work: 1000
        // matches/s at a share of 25% gives about 4000.
        Console.WriteLine($"  the server part took {share:P0} of each match's loop: about {done / elapsed / share:F0} matches/s for the server part alone");
        return 0;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Takes the value at index p * count of the sorted copy, without interpolating: for 500
    /// values, 0.9 picks index 450, and for 4 values, 0.5 picks index 2, the upper middle. The Min
    /// keeps p = 1 inside the list.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}
