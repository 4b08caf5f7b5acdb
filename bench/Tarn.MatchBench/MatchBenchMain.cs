using System.Diagnostics;
using System.Globalization;
using MessageStructures;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server;
using GameMessageType = MessageStructures.Game.MessageType;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.MatchBench;

/// <summary>
/// Whole 12-player matches through the real lobby and match servers, played by bots over loopback:
/// matches completed per second. "[lobbies] [seconds] [rounds] [scale]": that many lobbies play
/// matches back to back for the given seconds, the run is repeated for the rounds, and the median
/// is printed. Phase lengths are multiplied by the scale (0 by default).
/// </summary>
public static class MatchBenchMain
{
    private static readonly (RoleClass Class, RoleType Type)[] Slots =
    [
        (RoleClass.impostor, RoleType.Cleaner), (RoleClass.impostor, RoleType.Blamer), (RoleClass.impostor, RoleType.Random),
        (RoleClass.netural, RoleType.SerialKiller), (RoleClass.netural, RoleType.Survivor), (RoleClass.innocent, RoleType.Doctor),
        (RoleClass.innocent, RoleType.Invest), (RoleClass.innocent, RoleType.LookOut), (RoleClass.innocent, RoleType.Blocker),
        (RoleClass.innocent, RoleType.Tracker), (RoleClass.innocent, RoleType.Snitch), (RoleClass.innocent, RoleType.Trapper),
    ];

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    public static async Task<int> Main(string[] args)
    {
        int lobbies = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        double scale = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        // Server and bots share the process; without this the pool grows a thread at a time for minutes.
        ThreadPool.SetMinThreads(Environment.ProcessorCount * 4, Environment.ProcessorCount * 4);

        // The match server logs each end with its day and winner; kept for the summary.
        var days = new System.Collections.Concurrent.ConcurrentBag<int>();
        void Log(string line)
        {
            int at = line.IndexOf(" ended on day ", StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(line.AsSpan(at + 14).TrimEnd().ToString().Split(',')[0], CultureInfo.InvariantCulture, out int day))
                days.Add(day);
        }
        await using var server = await LocalServer.StartAsync(new LocalServerOptions
        {
            MatchTimeScale = scale, Log = Log,
            // The owner asks for the next match at once; the per-connection request limit would set the pace.
            RequestBurst = 1_000_000, RequestPerSecond = 1_000_000,
        });
        var tables = new List<BotPlayer[]>();
        for (int i = 0; i < lobbies; i++)
            tables.Add(await SeatAsync(server, i));

        // One unmeasured round first: the code paths warm up.
        var warm = Stopwatch.StartNew();
        await Task.WhenAll(tables.Select(t => PlayUntilAsync(t, warm, TimeSpan.FromSeconds(seconds))));
        days.Clear();

        var rates = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            long before = server.Matches.EndedMatches;
            var busy = server.Matches.BusyTime;
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            var until = clock.Elapsed + TimeSpan.FromSeconds(seconds);
            await Task.WhenAll(tables.Select(t => PlayUntilAsync(t, clock, until)));
            clock.Stop();
            cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            long done = server.Matches.EndedMatches - before;
            busy = server.Matches.BusyTime - busy;
            double rate = done / clock.Elapsed.TotalSeconds;
            rates.Add(rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round + 1}: {done} matches in {clock.Elapsed.TotalSeconds:F2} s = {rate:F1} matches/s, process CPU {cpu.TotalMilliseconds / Math.Max(1, done):F2} ms per match (server and bots), of which the match server ran matches {busy.TotalMilliseconds / Math.Max(1, done):F2} ms"));
        }
        rates.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median: {rates[rates.Count / 2]:F1} matches/s ({lobbies} lobbies of 12 bots, phase scale {scale}, {Environment.ProcessorCount} processors); matches lasted {(days.IsEmpty ? 0 : days.Average()):F1} days on average"));
        foreach (var bot in tables.SelectMany(t => t))
            await bot.DisposeAsync();
        return 0;
    }

    private static async Task<BotPlayer[]> SeatAsync(LocalServer server, int table)
    {
        var bots = new BotPlayer[Slots.Length];
        for (int i = 0; i < bots.Length; i++)
        {
            bots[i] = new BotPlayer(new BotOptions
            {
                Server = server.BaseUrl, Name = $"T{table} P{i}", AnswerColorFlow = false, ActAsOwner = false,
                KeepMessages = true, Seed = table * 100 + i, Timeout = Wait,
            });
            await bots[i].SignInAsync();
            if (i == 0)
            {
                if (!await bots[0].CreateLobbyAsync())
                    throw new InvalidOperationException("no lobby");
            }
            else if (!await bots[i].JoinLobbyAsync(bots[0].LobbyId!))
                throw new InvalidOperationException("join refused");
        }
        await bots[0].WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.ChatUpdate
            && m.Read<Chat.Update>()!.user == bots[^1].Member);
        var roles = new JObject();
        foreach (var group in Slots.GroupBy(s => s.Class))
            roles[group.Key.ToString()] = new JArray(group.GroupBy(s => s.Type).Select(g => new JObject { ["type"] = (int)g.Key, ["count"] = g.Count() }));
        bots[0].SetData(new Dictionary<string, string>
        {
            ["roles"] = JsonParser.Parser.Serialize(roles),
            ["readystates"] = JsonParser.Parser.Serialize(bots.Select(b => new LobbyUserReady(b.Member, true)).ToList()),
        });
        await bots[^1].WaitForAsync(m => m.Event == CommKeys.lobby && m.Type == (int)LobbyType.LobbyData
            && m.Read<Data.Update>()!.data!.ContainsKey("roles"));
        return bots;
    }

    // Starts one match after the other until the time is up; each ends when every bot saw GameEnd.
    private static async Task PlayUntilAsync(BotPlayer[] bots, Stopwatch clock, TimeSpan until)
    {
        var owner = bots[0];
        for (int tries = 0; clock.Elapsed < until && tries < 100_000; tries++)
        {
            var marks = bots.Select(b => b.Mark()).ToArray();
            owner.RequestStart();
            var answer = await owner.WaitForAsync(m => m.Event == CommKeys.lobby && m.Type is (int)LobbyType.StartResponse or (int)LobbyType.StartFail, marks[0]);
            if (answer.Type == (int)LobbyType.StartFail)
            {
                // The lobby reopens a moment after its last match ended.
                await Task.Delay(1);
                continue;
            }
            for (int i = 0; i < bots.Length; i++)
                await bots[i].WaitForAsync(m => m.Event == CommKeys.game && m.Type == (int)GameMessageType.GameEnd, marks[i]);
        }
    }
}
