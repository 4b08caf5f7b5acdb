using System.Diagnostics;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Bench;

/// <summary>
/// A whole night staged headless in the village of a 13-player match: every role's action in
/// the order the night applies them (a hidden killer, the lookout's visitors and a caught
/// visitor as fake figures), each performance starting when the one before has ended, at a
/// time scale of 100. Prints the update cost per frame (median, p95, the longest frame against
/// the 2 ms target) and the bytes allocated per frame over the staging.
/// </summary>
public static class NightBench
{
    public const double FrameTargetMs = 2.0;
    public const int WarmNights = 8;

    public static int Run(int players, int nights, float timeScale)
    {
        var host = new HeadlessHost(frameTime: 1.0 / 60);
        var world = host.World;
        World.Current = world;
        Scenes.Register(world, new ClientOptions());
        VillageLayout.Village? village = null;
        world.RegisterScene("BenchNight", scene => village = VillageScene.BuildMeasured(scene, players, 40, hidden: false).village);
        world.LoadScene("BenchNight");
        host.Step(120);
        var game = world.ActiveScene.Root.GetComponentsInChildren<GameController>().Single();
        GameController.state = MessageStructures.Game.State.NightActionShow;
        foreach (var p in village!.Players) p.GetInHouse(p.house);
        host.Step(300);
        world.Time.TimeScale = timeScale;

        // The first night, as a match's first night meets it: the code on the way not yet
        // compiled in its optimised tier.
        var first = new Measured();
        StageNight(host, village, game, first);
        // Then nights unmeasured until that code has been recompiled (after 30 calls) and the
        // caches are filled, and the measured nights.
        for (int i = 0; i < WarmNights; i++) StageNight(host, village, game, null);
        Thread.Sleep(500);
        StageNight(host, village, game, null);
        var warm = new Measured();
        for (int night = 0; night < nights; night++) StageNight(host, village, game, warm);

        // The same village with nothing staged, for comparison in the same run.
        var idle = new Measured();
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < warm.Times.Count; i++)
        {
            watch.Restart();
            host.Step();
            idle.Times.Add(watch.Elapsed.TotalMilliseconds);
        }
        idle.Allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"night: {players} players, {warm.Performances / Math.Max(1, nights)} performances a night (every role, a hidden killer, 3 visitors, a caught visitor), time scale {timeScale}");
        Console.WriteLine("  first night:  " + first.Summary());
        Console.WriteLine($"  {nights} nights:     " + warm.Summary());
        Console.WriteLine("  nothing staged: " + idle.Summary());
        Console.WriteLine($"  target: every frame of the staging under {FrameTargetMs} ms of update: " + (warm.Longest <= FrameTargetMs ? "met" : "NOT met"));
        return warm.Longest <= FrameTargetMs ? 0 : 1;
    }

    /// <summary>Frame times and allocation over a stretch of frames.</summary>
    private sealed class Measured
    {
        public readonly List<double> Times = new();
        public long Allocated;
        public int Performances;

        public double Longest => Times.Count == 0 ? 0 : Times.Max();

        public string Summary()
        {
            var sorted = Times.ToArray();
            Array.Sort(sorted);
            if (sorted.Length == 0) return "no frames";
            string perEvent = Performances > 0 ? $", {(double)Allocated / Performances / 1024:F1} KB a performance" : "";
            return $"{sorted.Length} frames: update median {sorted[sorted.Length / 2] * 1000:F0} us, p95 {sorted[sorted.Length * 95 / 100] * 1000:F0} us, longest {sorted[^1] * 1000:F0} us; " +
                   $"allocated {(double)Allocated / sorted.Length:F0} bytes/frame{perEvent}";
        }
    }

    /// <summary>Stages one night, each performance when the one before has ended; measures every frame when asked.</summary>
    private static void StageNight(HeadlessHost host, VillageLayout.Village village, GameController game, Measured? measured)
    {
        var watch = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var perform in Night(village, game))
        {
            bool ended = false;
            void Ended() => ended = true;
            watch.Restart();
            // The frame that starts a performance pays for building it.
            var performer = perform();
            performer.OnEventAnimationEnded += Ended;
            int frames = 0;
            do
            {
                host.Step();
                measured?.Times.Add(watch.Elapsed.TotalMilliseconds);
                watch.Restart();
                if (++frames > 100_000) throw new InvalidOperationException("a performance never ended");
            }
            while (!ended);
            performer.OnEventAnimationEnded -= Ended;
            if (measured != null) measured.Performances++;
        }
        if (measured != null) measured.Allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        // Between nights the figures are home; the trails and marks stay.
        host.Step(30);
    }

    /// <summary>One night: every role's performance in the night's order, on the players of the ring.</summary>
    private static IEnumerable<Func<GamePlayer>> Night(VillageLayout.Village v, GameController game)
    {
        var p = v.Players;
        GamePlayer P(int seat) => p[seat % p.Count];
        GamePlayer Fake(LobbyColor? color)
        {
            var fake = game.CreateFakePlayer(color);
            // Staged by the bench, not by the match's play queue.
            fake.OnEventAnimationEnded -= game.GameAnimationEnded;
            return fake;
        }
        void Gone(GamePlayer host, params GamePlayer[] fakes)
        {
            void Clear()
            {
                host.OnEventAnimationEnded -= Clear;
                foreach (var f in fakes) f.Destroy();
            }
            host.OnEventAnimationEnded += Clear;
        }
        yield return () => { P(8).Survive(); return P(8); };
        yield return () => { var victim = Fake(null); P(7).PlaceTrap(P(3), victim); Gone(P(7), victim); return P(7); };
        yield return () => { P(11).Provoke(P(5)); return P(11); };
        yield return () => { P(2).BlockHouse(P(9), true); return P(2); };
        yield return () => { var killer = Fake(null); killer.KillPlayer(P(1)); Gone(killer, killer); return killer; };
        yield return () => { P(10).KillPlayer(P(4)); return P(10); };
        yield return () => { P(12).Steal(P(6)); return P(12); };
        yield return () => { P(0).SorcererKill(P(6), false); return P(0); };
        yield return () => { P(1).HealHouse(P(4).house, true); return P(1); };
        yield return () => { P(6).Clean(P(4)); return P(6); };
        yield return () => { P(9).Blame(P(2)); return P(9); };
        yield return () => { P(4).PlaceBomb(P(11)); return P(4); };
        yield return () => { P(5).HauntPlayer(P(8)); return P(5); };
        yield return () => { P(3).InspectHouse(P(10).house, RoleType.Doctor, RoleClass.innocent, RoleType.Blamer, RoleClass.impostor); return P(3); };
        yield return () => { P(12).RatInspect(P(7)); return P(12); };
        yield return () =>
        {
            var visitors = new[] { Fake(LobbyColor.Red), Fake(LobbyColor.Cyan), Fake(LobbyColor.Lime) };
            P(11).LookOutHouse(P(1), visitors.ToList());
            Gone(P(11), visitors);
            return P(11);
        };
        yield return () => { P(6).TracePlayer(P(10)); P(6).SpawnFootPrints(P(3), P(10)); return P(6); };
    }
}
