using System.Globalization;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Desktop.Rendering;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// The village at dusk (or at night) with the chat open, measured against the empty window in the same run.
/// Four sides take turns of <see cref="Block"/> frames, so all see the same load of a shared
/// machine: the empty window drawn whole every frame (the cost of putting up a frame), the
/// village as the game draws it (where it changed, when the driver keeps the back buffer), the
/// village drawn whole every frame, and the empty window as the game draws it. The first
/// <see cref="Settle"/> frames of every turn are not counted. The village is shown once during
/// the harness's warm-up, so its pictures and glyphs are ready before anything is measured.
/// </summary>
internal static class VillageBenchScene
{
    public const string Name = "BenchVillage";
    public const int ChatLines = 40;
    public const int Block = 40;
    public const int Settle = 8;

    /// <summary>The sides, in the order of their turns.</summary>
    private enum Side { EmptyWhole, Village, VillageWhole, Empty }
    private const int Sides = 4;

    private static Side SideOf(int measuredFrame) => (Side)(measuredFrame / Block % Sides);
    private static bool Shows(Side side) => side is Side.Village or Side.VillageWhole;
    private static bool Whole(Side side) => side is Side.EmptyWhole or Side.VillageWhole;

    /// <summary>Set by the window: draw every frame whole (true) or as the game does (false).</summary>
    public static Action<bool>? DrawWhole { get; set; }

    /// <summary>Frames the harness measures for <paramref name="perPhase"/> counted frames of each side.</summary>
    public static int TotalFrames(int perPhase) => Sides * Blocks(perPhase) * Block;

    private static int Blocks(int perPhase) => (perPhase + Block - Settle - 1) / (Block - Settle);

    /// <summary>World frame of the first measured frame.</summary>
    private static int FirstMeasured => TarnGame.BenchWarmupFrames + 1;

    /// <summary>Processor time of the counted frames of each side: [side] = (main thread, other threads), nanoseconds.</summary>
    private static readonly (long main, long others)[] Cpu = new (long, long)[Sides];
    private static readonly int[] CpuFrames = new int[Sides];

    private static readonly bool AlwaysOn = Environment.GetEnvironmentVariable("TARN_BENCH_ALWAYS") == "1";

    private sealed class Turns : Behaviour
    {
        public Node[] Shown = Array.Empty<Node>();
        private (long main, long others) _mark;

        protected override void Update()
        {
            int frame = Time.FrameCount;
            bool show, whole = false;
            var side = SideOf(Math.Max(0, frame - FirstMeasured));
            if (frame < FirstMeasured) show = frame >= 2 && frame < FirstMeasured - 10;
            else
            {
                show = Shows(side);
                whole = Whole(side);
            }
            if (AlwaysOn && frame >= 2) show = true;
            foreach (var n in Shown) if (n.ActiveSelf != show) n.SetActive(show);
            DrawWhole?.Invoke(whole);
            if (frame >= FirstMeasured) MeasureCpu((frame - FirstMeasured) % Block, (int)side);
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

    /// <summary>The frame --bench-shot pictures: in the middle of the first measured turn of the village (as the game draws it).</summary>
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
    private static List<double> Of(IReadOnlyList<double> times, Side side)
    {
        var list = new List<double>();
        for (int i = 0; i < times.Count; i++)
            if (SideOf(i) == side && i % Block >= Settle) list.Add(times[i]);
        return list;
    }

    private static List<double> SideCounts(IReadOnlyList<DrawCounts> counts, Side side, Func<DrawCounts, double> value)
    {
        var list = new List<double>();
        for (int i = 0; i < counts.Count; i++)
            if (SideOf(i) == side && i % Block >= Settle) list.Add(value(counts[i]));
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
        var empty = BenchScene.Summarise(Of(times, Side.EmptyWhole));
        var village = BenchScene.Summarise(Of(times, Side.Village));
        var villageWhole = BenchScene.Summarise(Of(times, Side.VillageWhole));
        var emptyAsDrawn = BenchScene.Summarise(Of(times, Side.Empty));
        var emptyWork = BenchScene.Summarise(Of(game.WorkTimes, Side.EmptyWhole));
        var villageWork = BenchScene.Summarise(Of(game.WorkTimes, Side.Village));
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "bench-village: {0} players{9}, {1} turns of {2} frames on {3}: empty window median {4:F3} ms (p95 {5:F3}), village median {6:F3} ms (p95 {7:F3}); ratio {8:F2} (target at most 2)",
            players, Sides * Blocks(perPhase), Block, game.Renderer, empty.median * 1000, empty.p95 * 1000, village.median * 1000, village.p95 * 1000, village.median / empty.median, night ? " at night" : " at dusk"));
        Console.WriteLine(string.Format(c,
            "bench-village: the village drawn whole every frame: median {0:F3} ms (p95 {1:F3}), ratio {2:F2}; the empty window as the game draws it (nothing changes, nothing is drawn): median {3:F3} ms",
            villageWhole.median * 1000, villageWhole.p95 * 1000, villageWhole.median / empty.median, emptyAsDrawn.median * 1000));
        var villageUpdate = BenchScene.Summarise(Of(game.UpdateTimes, Side.Village));
        var record = BenchScene.Summarise(SideCounts(game.Counts, Side.Village, c => c.RecordTicks / (double)System.Diagnostics.Stopwatch.Frequency));
        var submit = BenchScene.Summarise(SideCounts(game.Counts, Side.Village, c => c.SubmitTicks / (double)System.Diagnostics.Stopwatch.Frequency));
        Console.WriteLine(string.Format(c,
            "bench-village: world update and draw submission without present: empty median {0:F3} ms, village median {1:F3} ms (update {2:F3} ms, writing the frame down {3:F3} ms, sending it to the device {4:F3} ms)",
            emptyWork.median * 1000, villageWork.median * 1000, villageUpdate.median * 1000, record.median * 1000, submit.median * 1000));
        foreach (var side in new[] { Side.Village, Side.VillageWhole })
        {
            var draws = Mean(SideCounts(game.Counts, side, c => c.DrawCalls));
            var quads = Mean(SideCounts(game.Counts, side, c => c.Quads));
            var pixels = Mean(SideCounts(game.Counts, side, c => c.Pixels));
            var renders = Mean(SideCounts(game.Counts, side, c => c.CacheRenders));
            var redrawn = Mean(SideCounts(game.Counts, side, c => c.RedrawnPixels));
            var whole = Mean(SideCounts(game.Counts, side, c => c.WholeFrames));
            Console.WriteLine(string.Format(c,
                "bench-village: per frame, village{6}: {0:F0} draw calls, {1:F0} quads covering {2:F0} pixels ({3:F2} windows, overlaps counted each time), {4:F2} groups drawn into the layer cache; {5:F2} of the window drawn again, {7:F0}% of frames drawn whole",
                draws, quads, pixels, pixels / (1280.0 * 720), renders, redrawn / (1280.0 * 720), side == Side.Village ? "" : " drawn whole", whole * 100));
        }
        if (ThreadCpu.Available && CpuFrames.All(n => n > 0))
        {
            double Ms(Side side, bool main) => (main ? Cpu[(int)side].main : Cpu[(int)side].others) / 1e6 / CpuFrames[(int)side];
            double All(Side side) => Ms(side, true) + Ms(side, false);
            Console.WriteLine(string.Format(c,
                "bench-village: processor time per frame, all threads: empty {0:F3} ms (main {1:F3}, others {2:F3}), village {3:F3} ms (main {4:F3}, others {5:F3}); ratio {6:F2}; village drawn whole {7:F3} ms, ratio {8:F2}",
                All(Side.EmptyWhole), Ms(Side.EmptyWhole, true), Ms(Side.EmptyWhole, false),
                All(Side.Village), Ms(Side.Village, true), Ms(Side.Village, false), All(Side.Village) / All(Side.EmptyWhole),
                All(Side.VillageWhole), All(Side.VillageWhole) / All(Side.EmptyWhole)));
        }
        return 0;
    }
}
