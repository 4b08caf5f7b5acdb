using System.Diagnostics;
using System.Numerics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Bench;

/// <summary>
/// The village of a 13-player match headless: every villager strolling, the houses with their
/// animators, torches and candles lit, the name labels and the chat panel laid out every frame.
/// Prints the median and p95 µs per frame and the bytes allocated per frame over the measured
/// frames; then a path query across the village (the far left door to the far right door).
/// </summary>
public static class VillageBench
{
    public static int Run(int players, int frames)
    {
        var host = new HeadlessHost(frameTime: 1.0 / 60);
        var world = host.World;
        World.Current = world;
        Scenes.Register(world, new ClientOptions());
        VillageLayout.Village? village = null;
        world.RegisterScene("BenchVillage", scene => village = VillageScene.BuildMeasured(scene, players, 40, hidden: false).village);
        world.LoadScene("BenchVillage");
        host.Step(600); // starts, first layouts, every villager under way, caches filled
        using var probe = Environment.GetEnvironmentVariable("TARN_ALLOC_PROBE") != null ? new AllocProbe() : null;
        var times = new double[frames];
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds * 1000;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (probe != null) foreach (var g in probe.Types.GroupBy(t => t))
        {
            var owners = AppDomain.CurrentDomain.GetAssemblies().SelectMany(a => { try { return a.GetTypes(); } catch { return Type.EmptyTypes; } })
                .Where(t => t.Name == g.Key).Select(t => t.DeclaringType?.FullName);
            Console.WriteLine($"alloc tick: {g.Key} x{g.Count()} in {string.Join(", ", owners)}");
        }
        int walking = village!.Players.Count(p => p.character.IsMoving);
        Array.Sort(times);
        Console.WriteLine($"village: {players} players ({walking} walking at the end), {frames} frames: median {times[frames / 2]:F1} us/frame, p95 {times[frames * 95 / 100]:F1} us (target under 500), allocated {allocated} bytes ({(double)allocated / frames:F2} bytes/frame)");

        var graph = village.Grid.Graph!;
        var left = village.Players.OrderBy(p => p.house.Node.Position.X).First();
        var right = village.Players.OrderBy(p => p.house.Node.Position.X).Last();
        var from = left.house.waypointController.WorldPoint(WaypointEnum.DoorFront);
        var to = right.house.waypointController.WorldPoint(WaypointEnum.DoorFront);
        var path = new WalkPath();
        const int queries = 2000;
        var q = new double[queries];
        for (int i = 0; i < 200; i++) graph.FindPath(from, to, ~0u, path);
        long pathBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < queries; i++)
        {
            watch.Restart();
            graph.FindPath(from, to, ~0u, path);
            q[i] = watch.Elapsed.TotalMilliseconds * 1000;
        }
        long pathAllocated = GC.GetAllocatedBytesForCurrentThread() - pathBefore;
        Array.Sort(q);
        Console.WriteLine($"path: {graph.Width}x{graph.Depth} nodes, ({from.X:F1}, {from.Y:F1}) to ({to.X:F1}, {to.Y:F1}), {path.vectorPath.Count} points, {queries} queries: median {q[queries / 2]:F1} us, p95 {q[queries * 95 / 100]:F1} us (target under 200), {(double)pathAllocated / queries:F1} bytes/query");
        return 0;
    }
}
