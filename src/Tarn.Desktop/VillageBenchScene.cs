using System.Globalization;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Desktop;

/// <summary>
/// The village at dusk with the chat open, measured against the empty window in the same run.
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

    private sealed class Turns : Behaviour
    {
        public Node[] Shown = Array.Empty<Node>();

        protected override void Update()
        {
            int frame = Time.FrameCount;
            bool show;
            if (frame < FirstMeasured) show = frame >= 2 && frame < FirstMeasured - 10;
            else show = (frame - FirstMeasured) / Block % 2 == 1;
            foreach (var n in Shown) if (n.ActiveSelf != show) n.SetActive(show);
        }
    }

    public static void Install(World world, int players, int perPhase)
    {
        World.Current = world;
        Scenes.Register(world, new ClientOptions());
        world.RegisterScene(Name, scene =>
        {
            var (village, chat) = VillageScene.BuildMeasured(scene, players, ChatLines, hidden: true);
            scene.CreateNode("Turns").AddComponent(new Turns { Shown = new[] { village.Root, chat, VillageLabels.CanvasFor(scene.World) } });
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

    public static int Report(int players, int perPhase, TarnGame game)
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
            "bench-village: {0} players, {1} turns of {2} frames on {3}: empty window median {4:F3} ms (p95 {5:F3}), village median {6:F3} ms (p95 {7:F3}); ratio {8:F2} (target at most 2)",
            players, 2 * Blocks(perPhase), Block, game.Renderer, empty.median * 1000, empty.p95 * 1000, village.median * 1000, village.p95 * 1000, village.median / empty.median));
        Console.WriteLine(string.Format(c,
            "bench-village: world update and draw submission without present: empty median {0:F3} ms, village median {1:F3} ms",
            emptyWork.median * 1000, villageWork.median * 1000));
        return 0;
    }
}
