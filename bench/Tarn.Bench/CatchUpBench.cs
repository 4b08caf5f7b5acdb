using System.Diagnostics;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Tarn.Server.Tests.Rules;

namespace Tarn.Bench;

/// <summary>
/// A player back in a 12-player match at day 5: the server's rules play a match of random
/// players until then, the seat drops and comes back, and the headless client's Game scene
/// plays the catch-up. Prints the median and worst main-thread milliseconds of the catch-up
/// (target under 200) over fresh scene loads, and the size of a saved match: the own stream of a
/// whole match, and with the full record of every seat (target under 200 KB).
/// </summary>
public static class CatchUpBench
{
    private const RoleClass I = RoleClass.innocent;
    private const RoleClass X = RoleClass.impostor;
    private const RoleClass N = RoleClass.netural;

    private static readonly RoleSlot[] Slots =
    [
        new(X, RoleType.Cleaner), new(X, RoleType.Blamer), new(N, RoleType.Survivor), new(I, RoleType.Doctor),
        new(I, RoleType.Doctor), new(I, RoleType.Invest), new(I, RoleType.LookOut), new(I, RoleType.Blocker),
        new(I, RoleType.Tracker), new(I, RoleType.Snitch), new(I, RoleType.Trapper), new(I, RoleType.Sorcerer),
    ];

    private static readonly Member[] Members =
        Enumerable.Range(0, 12).Select(i => new Member($"id{i}", $"Player {i}", null, "local", Tarn.Protocol.Vocabulary.User.Platform.Google)).ToArray();

    public static int Run(int loads, int day)
    {
        var (record, seat, start, seed) = MatchAtDay(day);
        Console.WriteLine($"catch-up: seed {seed}, seat {seat} ({start.role}), day {day}, {record.batches.Count} batches, {record.batches.Sum(b => b.batch!.events.Sum(g => g.events.Count))} messages");

        var host = new HeadlessHost(frameTime: 1.0 / 60);
        var world = host.World;
        World.Current = world;
        UserData.Storage = world.Storage;
        Scenes.Register(world, new ClientOptions());
        // The Game scene as the match builds it; no match server is behind it here.
        world.RegisterScene("BenchCatchUp", scene =>
        {
            GameScene.Build(scene);
            scene.Root.FindInDescendants("Game")!.GetComponent<GameController>()!.offline = true;
        });
        var times = new List<double>();
        for (int i = 0; i < loads + 2; i++)
        {
            LobbyManager.Lobby.users.Clear();
            LobbyManager.Lobby.users.AddRange(Members.Select(m => new Tarn.Client.User(m, 0, 0)));
            LobbyManager.Lobby.savedUsers = LobbyManager.Lobby.users.ToList();
            Tarn.Client.User.current = LobbyManager.Lobby.users[seat];
            LobbyManager.startData = Tarn.Protocol.Json.JsonParser.Parser.FromToken<StartData>(Tarn.Protocol.Json.JsonParser.Parser.ToToken(start));
            GameServerConnection.HoldReturn(record);
            world.LoadScene("BenchCatchUp");
            host.Step(3);
            var game = GameController.Instance ?? throw new InvalidOperationException("no match controller");
            if (game.CaughtUpBatches != record.batches.Count) throw new InvalidOperationException($"caught up {game.CaughtUpBatches} of {record.batches.Count} batches");
            // The first loads warm the code paths and caches.
            if (i >= 2) times.Add(game.CatchUpMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"catch-up: {loads} scene loads: median {times[times.Count / 2]:F1} ms, worst {times[^1]:F1} ms of main-thread time (target under 200)");

        var (own, full) = SavedSizes(seed, seat);
        Console.WriteLine($"saved match: own stream {own / 1024.0:F1} KB, with the full record {full / 1024.0:F1} KB (target under 200 KB)");
        return 0;
    }

    // Plays matches of random players until one reaches the day with a living seat; drops and brings back that seat.
    private static (CatchUp Record, int Seat, StartData Start, int Seed) MatchAtDay(int day)
    {
        for (int seed = 1; seed < 500; seed++)
        {
            var driver = new MatchDriver(Dealer.Deal(Members, Slots, new Random(seed)), new MatchSettings { TimeScale = 0 }, seed);
            driver.Run(until: d => d.Match.Day >= day && d.Match.Phase == State.DayDiscuss);
            if (driver.Match.Ended) continue;
            int seat = Enumerable.Range(0, Members.Length).FirstOrDefault(s => driver.Match.IsAlive(s), -1);
            if (seat < 0) continue;
            driver.Match.Drop(seat, driver.Now);
            var record = driver.Match.Rejoin(seat, driver.Now);
            if (record != null) return (record, seat, driver.Match.StartMessageOf(seat), seed);
        }
        throw new InvalidOperationException("no match reached that day");
    }

    private static (long Own, long Full) SavedSizes(int seed, int seat)
    {
        var driver = new MatchDriver(Dealer.Deal(Members, Slots, new Random(seed)), new MatchSettings { TimeScale = 0 }, seed);
        driver.Run();
        var full = driver.Match.FullRecord("bench") ?? throw new InvalidOperationException("the match did not end");
        var own = full.seats[seat];
        var file = new ReplayFile
        {
            played = DateTime.UtcNow,
            lobbyid = "bench",
            seats = Members.ToList(),
            self = Members[seat],
            start = own.start,
            stream = own.stream ?? new(),
            winner = full.winnerClass,
        };
        long ownBytes = file.ToBytes().Length;
        file.full = full;
        return (ownBytes, file.ToBytes().Length);
    }
}
