/*
 * Checks what players are told during a match by searching the messages their bots have kept.
 * Except where one seat must stay away, a test begins with StartAsync, which fills a lobby, writes
 * roles and ready marks, requests the start and waits until the bots are in the match. StateAsync
 * and EndAsync then wait for a phase or for the final result. A small MatchTimeScale hurries whole
 * matches along, while a larger one leaves room to act within a single night. Marks taken before
 * an action keep earlier messages out of the checks on it.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Bots;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Server.Tests;

/// <summary>Whole matches run by the match server over loopback, played by bots.</summary>
public class MatchPlayTests
{
    /// <summary>
    /// Caps the wait for the end of a match, so a match that stalls fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan MatchLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Builds the text of the lobby's "roles" value: one list for each role class, holding the type
    /// number and count of its entries.
    /// </summary>
    internal static string Roles(params (RoleClass Class, RoleType Type, int Count)[] entries)
    {
        var obj = new JObject();
        // Entries are grouped first because assigning the same class key twice would keep only the
        // last entry. One Cleaner and three Doctors give an "impostor" list and an "innocent" list
        // with one entry each.
        foreach (var group in entries.GroupBy(e => e.Class))
            obj[group.Key.ToString()] = new JArray(group.Select(e => new JObject { ["type"] = (int)e.Type, ["count"] = e.Count }));
        return JsonParser.Parser.Serialize(obj);
    }

    /// <summary>A lobby of bots that join and play; the owner starts the match with these roles and phase settings.</summary>
    internal static async Task<BotPlayer[]> StartAsync(TestServer test, string roles, int players, int seed = 1,
        Func<int, bool>? silent = null, string votingDuration = "0", string roleUseDuration = "0")
    {
        var bots = new BotPlayer[players];
        // Without a predicate everybody plays. A silent seat still joins the match but makes no
        // choices in it.
        bots[0] = await test.BotAsync("Owner", joinMatches: true, playMatches: !(silent?.Invoke(0) ?? false), seed: seed);
        Assert.True(await bots[0].CreateLobbyAsync());
        for (int i = 1; i < players; i++)
        {
            // Each bot gets its own seed: with seed 10, seats 1 and 2 use 1001 and 1002. Joining
            // one at a time keeps the array in the order of the lobby's members.
            bots[i] = await test.BotAsync("Player " + i, joinMatches: true, playMatches: !(silent?.Invoke(i) ?? false), seed: seed * 100 + i);
            Assert.True(await bots[i].JoinLobbyAsync(bots[0].LobbyId!));
        }
        // The owner must know of the last join before it writes ready marks and asks for the
        // start, or the marks could name someone not yet in the lobby.
        await bots[0].NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.user == bots[^1].Member);
        bots[0].SetData(new Dictionary<string, string>
        {
            ["roles"] = roles,
            ["readystates"] = JsonParser.Parser.Serialize(bots.Select(b => new LobbyUserReady(b.Member, true)).ToList()),
            ["votingduration"] = votingDuration,
            ["roleuseduration"] = roleUseDuration,
        });
        bots[0].RequestStart();
        // Returning only when all bots are in the match lets callers read StartData without a
        // further wait.
        foreach (var bot in bots)
            await bot.WaitForMatchStartAsync();
        return bots;
    }

    /// <summary>
    /// The type is a bare number and lobby messages are numbered as well, so the event name has to
    /// match too.
    /// </summary>
    internal static bool IsGame(BotMessage m, MessageType type) => m.Event == CommKeys.game && m.Type == (int)type;

    internal static async Task<GameEnd> EndAsync(BotPlayer bot)
    {
        using var limit = new CancellationTokenSource(MatchLimit);
        var end = await bot.WaitForAsync(m => IsGame(m, MessageType.GameEnd), 0, limit.Token);
        return end.Read<GameEnd>()!;
    }

    /// <summary>
    /// With the default start a phase that has already passed is found at once. Pass a mark to
    /// demand one that begins after it.
    /// </summary>
    internal static Task<BotMessage> StateAsync(BotPlayer bot, State state, int since = 0)
        => bot.WaitForAsync(m => IsGame(m, MessageType.GameStateChange) && (int?)m.Data?["state"] == (int)state, since);

    private static readonly string[] Mixes =
    [
        Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 1), (RoleClass.innocent, RoleType.Invest, 1),
            (RoleClass.innocent, RoleType.LookOut, 1), (RoleClass.netural, RoleType.Survivor, 1)),
        Roles((RoleClass.impostor, RoleType.Blamer, 1), (RoleClass.impostor, RoleType.Random, 1), (RoleClass.innocent, RoleType.Blocker, 1),
            (RoleClass.innocent, RoleType.Trapper, 1), (RoleClass.innocent, RoleType.Tracker, 1), (RoleClass.netural, RoleType.SerialKiller, 1),
            (RoleClass.innocent, RoleType.Snitch, 1)),
        Roles((RoleClass.impostor, RoleType.Random, 1), (RoleClass.innocent, RoleType.Sorcerer, 1), (RoleClass.netural, RoleType.Bomber, 1),
            (RoleClass.netural, RoleType.Stealer, 1), (RoleClass.netural, RoleType.Haunter, 1), (RoleClass.innocent, RoleType.Provoker, 1)),
        Roles((RoleClass.impostor, RoleType.Random, 2), (RoleClass.innocent, RoleType.Random, 4), (RoleClass.netural, RoleType.Random, 2),
            (RoleClass.innocent, RoleType.Insane, 1)),
    ];

    /// <summary>
    /// Each size is the sum of the role counts at the same index of Mixes, so the two must be
    /// changed together. The last mix has 2 + 4 + 2 + 1 = 9.
    /// </summary>
    private static readonly int[] MixSizes = [5, 7, 6, 9];

    [Fact]
    public async Task Bots_play_whole_matches_of_several_role_mixes_and_seeds_to_their_end_and_nobody_learns_a_hidden_actor()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.005, MatchSeed = 7 });
        var lobbies = new List<Task<BotPlayer[]>>();
        // Two seeds and four mixes make eight matches that run side by side on one server, with
        // base seeds 10 to 13 and 20 to 23.
        for (int seed = 1; seed <= 2; seed++)
        {
            for (int mix = 0; mix < Mixes.Length; mix++)
                lobbies.Add(StartAsync(test, Mixes[mix], MixSizes[mix], seed * 10 + mix));
        }
        var matches = await Task.WhenAll(lobbies);
        // These count the kill records seen, so the secrecy checks below cannot pass just because
        // no kill took place.
        int namedKills = 0, hiddenKills = 0;
        foreach (var bots in matches)
        {
            var ends = await Task.WhenAll(bots.Select(EndAsync));
            var starts = bots.Select(b => b.StartData!).ToArray();
            foreach (var (bot, end) in bots.Zip(ends))
            {
                // Every player's role is told at the end, for every seat.
                Assert.Equal(bots.Select(b => b.Member!.id), end.users!.Select(u => u.user!.id));
                // A Random entry must have been turned into a real role by the time the result is
                // told.
                Assert.DoesNotContain(end.users!, u => u.role is RoleType.Random or RoleType.Unknown or RoleType.Plauge);
                // The flag a player gets for itself has to agree with its own row in the shared
                // result.
                Assert.Equal(end.users!.Single(u => u.user == bot.Member).winned, end.win);
            }
            // The bots did play: targets were taken, votes counted.
            Assert.Contains(bots, b => b.Messages.Any(m => IsGame(m, MessageType.TargetSelect)));

            for (int i = 0; i < bots.Length; i++)
            {
                // Whom an acting player is may reach only that player, or its fellow impostors.
                var team = new HashSet<string?> { bots[i].Member!.id };
                // An impostor knows its fellows from the start. Anyone else begins with itself
                // alone and must have been sent an empty list.
                if (starts[i].roleClass == RoleClass.impostor)
                    team.UnionWith(starts[i].imposters!.Select(x => x.user!.id));
                else
                    Assert.Empty(starts[i].imposters!);
                foreach (var m in bots[i].Messages)
                {
                    // Messages are read in order of arrival, so a new impostor may be named only
                    // after the update that announced it.
                    if (IsGame(m, MessageType.ImpostorUpdate))
                        team.UnionWith(m.Read<ImpostorsUpdate>()!.impostors!.Select(x => x.id));
                    if (!IsGame(m, MessageType.RoleApplyData) || m.Data?["data"] is not JObject record)
                        continue;
                    // The acting player can appear under either key. A missing or null value
                    // passes, because then nobody is named.
                    foreach (var key in new[] { "casteruser", "caster" })
                    {
                        if (record[key] is JObject caster)
                            Assert.Contains((string?)caster["id"], team);
                    }
                    // The impostors' kill: named to the team, nameless to its victim.
                    if ((bool?)m.Data["iskilldata"] == true)
                    {
                        // A record without a caster counts as hidden only for a player who did not
                        // start as an impostor; an impostor's record without one goes into neither
                        // count.
                        if (record["caster"] is JObject)
                            namedKills++;
                        else if (starts[i].roleClass != RoleClass.impostor)
                            hiddenKills++;
                    }
                }
            }
        }
        // Both kinds must have occurred: kills named to the team and kills told without a name.
        Assert.True(namedKills > 0 && hiddenKills > 0, $"kills told to impostors: {namedKills}, to victims: {hiddenKills}");
        await test.LoggedAsync("open again after its match");
        Assert.Equal(0, test.Server.Matches.OpenMatches);
        Assert.Equal(matches.Length, test.Server.Matches.EndedMatches);
    }

    [Fact]
    public async Task A_silent_client_does_not_stall_the_match()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.005, MatchSeed = 3 });
        // Seat 2 takes its place in the match and then does nothing, so the phases have to end
        // without its choice.
        var bots = await StartAsync(test, Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 3)), 4,
            silent: seat => seat == 2);
        var ends = await Task.WhenAll(bots.Select(EndAsync));
        Assert.All(ends, e => Assert.Equal(4, e.users!.Count));
        // The silent player chose nothing (a choice is echoed to its chooser), and the others still saw night and day pass.
        Assert.DoesNotContain(bots[2].Messages, m => IsGame(m, MessageType.TargetSelect));
        Assert.Contains(bots[0].Messages, m => IsGame(m, MessageType.GameStateChange) && (int?)m.Data?["state"] == (int)State.DayDiscuss);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_disconnect_or_leave_at_night_kills_the_player_for_everyone_and_the_night_goes_on(bool leave)
    {
        // A dropped seat is held for the grace window, here far shorter than the night.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.1, RejoinGrace = TimeSpan.FromMilliseconds(100) });
        // The only impostor is one of five, which leaves four innocents to choose the leaver from.
        var bots = await StartAsync(test, Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 4)), 5, roleUseDuration: "5");
        foreach (var bot in bots)
            await StateAsync(bot, State.NightTargetSelect);
        // The one who goes is an innocent: if the only impostor went, the match would simply end.
        int g = Enumerable.Range(1, bots.Length - 1).First(i => bots[i].StartData!.roleClass == RoleClass.innocent);
        var gone = bots[g].Member!;
        // Taken just before the player goes, so that only deaths and phases from then on are
        // counted.
        var marks = bots.Select(b => b.Mark()).ToArray();
        if (leave)
        {
            // Leaving is answered at once, while a dropped connection is first held for the 100 ms
            // grace. Both must end in a death with the reason Disconnect.
            bots[g].LeaveMatch();
            // The answer is the last thing the leaver is told.
            await bots[g].WaitForAsync(m => IsGame(m, MessageType.Leave), marks[g]);
        }
        else
            await bots[g].DisposeAsync();

        // Seeing the next phase after the mark shows that the night did not stop for the missing
        // player.
        for (int i = 0; i < bots.Length; i++)
        {
            if (i == g)
                continue;
            var die = await bots[i].WaitForAsync(m => IsGame(m, MessageType.Die) && m.Read<Die>()!.user == gone, marks[i]);
            Assert.Equal(DeathReason.Disconnect, die.Read<Die>()!.reason);
            await StateAsync(bots[i], State.NightActionShow, marks[i]);
        }
        if (leave)
        {
            // Skips up to and including the answer to the leave. The other bots have by now seen
            // the death and a new phase, so game messages wrongly sent to the leaver have had time
            // to arrive.
            var after = bots[g].Messages.Skip(marks[g]).SkipWhile(m => !IsGame(m, MessageType.Leave)).Skip(1);
            Assert.DoesNotContain(after, m => m.Event == CommKeys.game);
        }
    }

    [Fact]
    public async Task A_seat_that_never_joins_dies_at_the_start_and_the_others_play_on()
    {
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.005, MatchJoinTimeout = TimeSpan.FromMilliseconds(300) });
        // The lobby is built by hand because StartAsync makes all its bots join the match and
        // would wait for the absent one.
        var owner = await test.BotAsync("Owner", joinMatches: true);
        Assert.True(await owner.CreateLobbyAsync());
        var bots = new List<BotPlayer> { owner };
        for (int i = 0; i < 4; i++)
        {
            var bot = await test.BotAsync("Player " + i, joinMatches: i != 2);
            Assert.True(await bot.JoinLobbyAsync(owner.LobbyId!));
            bots.Add(bot);
        }
        await owner.NextAsync<Chat.Update>(LobbyType.ChatUpdate, u => u.user == bots[^1].Member);
        owner.SetData(new Dictionary<string, string>
        {
            ["roles"] = Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.innocent, RoleType.Doctor, 4)),
            ["readystates"] = JsonParser.Parser.Serialize(bots.Select(b => new LobbyUserReady(b.Member, true)).ToList()),
            ["votingduration"] = "0",
            ["roleuseduration"] = "0",
        });
        owner.RequestStart();
        // The bot made with i = 2 sits at index 3, since the owner takes index 0.
        var absent = bots[3];
        var players = bots.Where(b => b != absent).ToArray();
        foreach (var bot in players)
        {
            // The death is awaited by each of the four who did join, so the news must reach all of
            // them.
            var die = await bot.WaitForAsync(m => IsGame(m, MessageType.Die) && m.Read<Die>()!.user == absent.Member);
            Assert.Equal(DeathReason.Disconnect, die.Read<Die>()!.reason);
        }
        var ends = await Task.WhenAll(players.Select(EndAsync));
        // The end still lists the absent seat with its role.
        Assert.All(ends, e => Assert.Contains(e.users!, u => u.user == absent.Member && u.role is RoleType.Cleaner or RoleType.Doctor));
        // Start data comes with entering a match, so it stays null for a bot that stayed out.
        Assert.Null(absent.StartData);
        await test.LoggedAsync("started with 4 of 5 players");
    }

    [Fact]
    public async Task Impostor_night_chat_reaches_impostors_only_and_a_line_off_its_channel_is_refused()
    {
        // Long nights: the chat below happens inside the first one.
        await using var test = await TestServer.StartAsync(new LocalServerOptions { MatchTimeScale = 0.5 });
        // Two impostors are needed to show that a line reaches a fellow; the three innocents each
        // try a different kind of line that is refused.
        var bots = await StartAsync(test, Roles((RoleClass.impostor, RoleType.Cleaner, 1), (RoleClass.impostor, RoleType.Blamer, 1),
            (RoleClass.innocent, RoleType.Doctor, 3)), 5, roleUseDuration: "5");
        foreach (var bot in bots)
            await StateAsync(bot, State.NightTargetSelect);
        // Roles are dealt by the server, so the two groups are found from the start data and not
        // from the seat numbers.
        var impostors = bots.Where(b => b.StartData!.roleClass == RoleClass.impostor).ToArray();
        var innocents = bots.Except(impostors).ToArray();
        var marks = bots.Select(b => b.Mark()).ToArray();
        // A match chat line is itself JSON that names its channel. Plain text has none, and the
        // server reports it as channel -1.
        static string Line(int channel, string text) => JsonParser.Parser.Serialize(new JObject { ["ctype"] = channel, ["lang"] = 0, ["message"] = text });

        impostors[0].Chat(Line(3, "tonight: the baker"));
        innocents[0].Chat(Line(3, "I am an impostor too"));
        innocents[1].Chat(Line(1, "anyone awake?"));
        innocents[2].Chat("plain text, no channel");
        // The sender is among the impostors awaited here, so it must get its own line back as
        // well.
        foreach (var impostor in impostors)
            await impostor.NextAsync<Chat.In>(LobbyType.Chat, c => c.message!.Contains("the baker") && c.sender == impostors[0].Member);
        // One refusal for each innocent: channel 3 is for impostors, channel 1 is closed at night,
        // and the plain text has no channel.
        await test.LoggedAsync("channel 3 is not open to this player now");
        await test.LoggedAsync("channel 1 is not open to this player now");
        await test.LoggedAsync("channel -1 is not open to this player now");

        // A lobby round trip: whatever the server sent each innocent before it has arrived.
        foreach (var innocent in innocents)
            await innocent.ListLobbiesAsync();
        for (int i = 0; i < bots.Length; i++)
        {
            var lines = bots[i].All<Chat.In>(LobbyType.Chat, marks[i]);
            // Impostors must have this one line and nothing else, which also rules out the refused
            // lines. Innocents get nothing, not even a copy of what they sent.
            if (impostors.Contains(bots[i]))
                Assert.Equal(["tonight: the baker"], lines.Select(l => (string)JObject.Parse(l.message!)["message"]!));
            else
                Assert.Empty(lines);
        }
    }
}
