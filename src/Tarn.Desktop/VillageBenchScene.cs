using System.Globalization;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Rendering;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// The village at dusk (or at night) with the chat open, measured against the empty window in the same run.
/// The village is shown and hidden in turns of <see cref="Block"/> frames, so both sides see the
/// same load of a shared machine; the first <see cref="Settle"/> frames of every turn are not
/// counted. The village is shown once during the harness's warm-up, so its pictures and glyphs
/// are ready before anything is measured.
/// </summary>
internal static class VillageBenchScene
{
    public const string Name = "BenchVillage";
    public const int ChatLines = 40;
    public const int Block = 40;
    public const int Settle = 8;

    /// <summary>Frames the harness measures for <paramref name="perPhase"/> counted frames of each side.</summary>
    public static int TotalFrames(int perPhase) => 2 * Blocks(perPhase) * Block;

    private static int Blocks(int perPhase) => (perPhase + Block - Settle - 1) / (Block - Settle);

    /// <summary>World frame of the first measured frame.</summary>
    private static int FirstMeasured => TarnGame.BenchWarmupFrames + 1;

    /// <summary>Processor time of the counted frames of each side: [side] = (main thread, other threads), nanoseconds.</summary>
    private static readonly (long main, long others)[] Cpu = new (long, long)[2];
    private static readonly int[] CpuFrames = new int[2];

    private static readonly bool AlwaysOn = Environment.GetEnvironmentVariable("TARN_BENCH_ALWAYS") == "1";

    private sealed class Turns : Behaviour
    {
        public Node[] Shown = Array.Empty<Node>();
        private (long main, long others) _mark;

        protected override void Update()
        {
            int frame = Time.FrameCount;
            bool show;
            if (frame < FirstMeasured) show = frame >= 2 && frame < FirstMeasured - 10;
            else show = (frame - FirstMeasured) / Block % 2 == 1;
            if (AlwaysOn && frame >= 2) show = true;
            foreach (var n in Shown) if (n.ActiveSelf != show) n.SetActive(show);
            if (frame >= FirstMeasured) MeasureCpu((frame - FirstMeasured) % Block, show ? 1 : 0);
        }

        // From the update before the first counted frame's to the last counted frame's update: the
        // counted frames' draws (and the rasterizing they start), one update shifted.
        private void MeasureCpu(int inTurn, int side)
        {
            if (inTurn == Settle - 1) _mark = ThreadCpu.Read();
            else if (inTurn == Block - 1)
            {
                var now = ThreadCpu.Read();
                Cpu[side].main += now.main - _mark.main;
                Cpu[side].others += now.others - _mark.others;
                CpuFrames[side] += Block - Settle;
            }
        }
    }

    /// <summary>The frame --bench-shot pictures: in the middle of the first measured turn of the village.</summary>
    public static int ShotFrame => FirstMeasured + Block + Block / 2;

    /// <summary>Lets night fall at once, a few frames after the village first shows (so its lights have subscribed to the clock).</summary>
    private sealed class Nightfall : Behaviour
    {
        public GameTimeController Clock = null!;

        protected override void Update()
        {
            if (Time.FrameCount == 5) Clock.MakeNight();
        }
    }

    public static void Install(World world, int players, int perPhase, bool night = false)
    {
        World.Current = world;
        Scenes.Register(world, new ClientOptions());
        if (night) LightSettings.Install();
        world.RegisterScene(Name, scene =>
        {
            var (village, chat) = VillageScene.BuildMeasured(scene, players, ChatLines, hidden: true);
            scene.CreateNode("Turns").AddComponent(new Turns { Shown = new[] { village.Root, chat, VillageLabels.CanvasFor(scene.World) } });
            if (!night) return;
            // The match's clock and tint, as a night of a match has them.
            var light = village.Root.GetComponent<Light2D>()!;
            var clockNode = scene.CreateNode("Clock");
            var clock = clockNode.AddComponent(new GameTimeController { globalLight = light, changeSpeed = 1000 });
            clockNode.AddComponent(new NightTint { globalLight = light });
            clockNode.AddComponent(new Nightfall { Clock = clock });
        });
        world.LoadScene(Name);
    }

    /// <summary>The measured frames of one side: every turn of that side without its settling frames.</summary>
    private static List<double> Side(IReadOnlyList<double> times, bool village)
    {
        var list = new List<double>();
        for (int i = 0; i < times.Count; i++)
        {
            bool shown = i / Block % 2 == 1;
            if (shown == village && i % Block >= Settle) list.Add(times[i]);
        }
        return list;
    }

    private static List<double> SideCounts(IReadOnlyList<DrawCounts> counts, bool village, Func<DrawCounts, double> value)
    {
        var list = new List<double>();
        for (int i = 0; i < counts.Count; i++)
            if ((i / Block % 2 == 1) == village && i % Block >= Settle) list.Add(value(counts[i]));
        return list;
    }

    private static double Mean(List<double> values) => values.Count == 0 ? double.NaN : values.Average();

    public static int Report(int players, int perPhase, bool night, TarnGame game)
    {
        var times = game.FrameTimes;
        if (times.Count < TotalFrames(perPhase))
        {
            Console.Error.WriteLine("Tarn.Desktop: no frames were measured");
            return 1;
        }
        var empty = BenchScene.Summarise(Side(times, false));
        var village = BenchScene.Summarise(Side(times, true));
        var emptyWork = BenchScene.Summarise(Side(game.WorkTimes, false));
        var villageWork = BenchScene.Summarise(Side(game.WorkTimes, true));
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "bench-village: {0} players{9}, {1} turns of {2} frames on {3}: empty window median {4:F3} ms (p95 {5:F3}), village median {6:F3} ms (p95 {7:F3}); ratio {8:F2} (target at most 2)",
            players, 2 * Blocks(perPhase), Block, game.Renderer, empty.median * 1000, empty.p95 * 1000, village.median * 1000, village.p95 * 1000, village.median / empty.median, night ? " at night" : " at dusk"));
        var villageUpdate = BenchScene.Summarise(Side(game.UpdateTimes, true));
        var record = BenchScene.Summarise(SideCounts(game.Counts, true, c => c.RecordTicks / (double)System.Diagnostics.Stopwatch.Frequency));
        var submit = BenchScene.Summarise(SideCounts(game.Counts, true, c => c.SubmitTicks / (double)System.Diagnostics.Stopwatch.Frequency));
        Console.WriteLine(string.Format(c,
            "bench-village: world update and draw submission without present: empty median {0:F3} ms, village median {1:F3} ms (update {2:F3} ms, writing the frame down {3:F3} ms, sending it to the device {4:F3} ms)",
            emptyWork.median * 1000, villageWork.median * 1000, villageUpdate.median * 1000, record.median * 1000, submit.median * 1000));
        var empty0 = Mean(SideCounts(game.Counts, false, c => c.DrawCalls));
        var draws = Mean(SideCounts(game.Counts, true, c => c.DrawCalls));
        var quads = Mean(SideCounts(game.Counts, true, c => c.Quads));
        var pixels = Mean(SideCounts(game.Counts, true, c => c.Pixels));
        var renders = Mean(SideCounts(game.Counts, true, c => c.CacheRenders));
        Console.WriteLine(string.Format(c,
            "bench-village: per frame, village: {0:F0} draw calls ({1:F0} with the window empty), {2:F0} quads covering {3:F0} pixels ({4:F2} windows, overlaps counted each time), {5:F2} groups drawn into the layer cache",
            draws, empty0, quads, pixels, pixels / (1280.0 * 720), renders));
        if (ThreadCpu.Available && CpuFrames[0] > 0 && CpuFrames[1] > 0)
        {
            static double Ms(long ns, int frames) => ns / 1e6 / frames;
            Console.WriteLine(string.Format(c,
                "bench-village: processor time per frame, all threads: empty {0:F3} ms (main {1:F3}, others {2:F3}), village {3:F3} ms (main {4:F3}, others {5:F3}); ratio {6:F2}",
                Ms(Cpu[0].main + Cpu[0].others, CpuFrames[0]), Ms(Cpu[0].main, CpuFrames[0]), Ms(Cpu[0].others, CpuFrames[0]),
                Ms(Cpu[1].main + Cpu[1].others, CpuFrames[1]), Ms(Cpu[1].main, CpuFrames[1]), Ms(Cpu[1].others, CpuFrames[1]),
                (double)(Cpu[1].main + Cpu[1].others) / CpuFrames[1] / ((double)(Cpu[0].main + Cpu[0].others) / CpuFrames[0])));
        }
        return 0;
    }
}
