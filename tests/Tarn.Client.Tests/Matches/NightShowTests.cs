/*
 * Turns records produced by the server's rules into performances in a client match scene and
 * checks how many are staged, by whom, and how often their end is reported. Collect plays seeded
 * matches and keeps one record per row, with RowOf deciding the row and the phase taken from the
 * state change that follows. The tests open a Night for one seat, subscribe to the static
 * GamePlayer.OnPerformanceStarted, send the records closed by a state change in one batch, then
 * step the host until the queue is empty. A Night must exist before handlers are added, because
 * its constructor sets the static user and start data and loads the scene.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using Tarn.Server.Tests.Rules;

namespace Tarn.Client.Tests.Matches;

/// <summary>
/// The night show from the server's own records: whole matches of the server's rules with every
/// role (random players in every seat) give, for each row of the staging's trigger table, a
/// record as some seat received it; each is then played through the match scene of that seat,
/// which must stage that row's performance and report its end once, then tell the server it is ready.
/// </summary>
public class NightShowTests
{
    /// <summary>
    /// The position in this table is the seat number: Members, Collect and Night all index by it.
    /// Tests also use bare numbers, such as 0 for the Cleaner, 7 for the Doctor and 12 for the
    /// Snitch, so reordering the rows changes who acts in them.
    /// </summary>
    private static readonly (RoleType type, RoleClass cls)[] Roles =
    {
        (RoleType.Cleaner, RoleClass.impostor), (RoleType.Blamer, RoleClass.impostor), (RoleType.SerialKiller, RoleClass.netural),
        (RoleType.Survivor, RoleClass.netural), (RoleType.Bomber, RoleClass.netural), (RoleType.Stealer, RoleClass.netural),
        (RoleType.Haunter, RoleClass.netural), (RoleType.Doctor, RoleClass.innocent), (RoleType.Blocker, RoleClass.innocent),
        (RoleType.LookOut, RoleClass.innocent), (RoleType.Invest, RoleClass.innocent), (RoleType.Trapper, RoleClass.innocent),
        (RoleType.Snitch, RoleClass.innocent), (RoleType.Provoker, RoleClass.innocent), (RoleType.Tracker, RoleClass.innocent),
        (RoleType.Sorcerer, RoleClass.innocent),
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below Roles;
    /// above it, Roles would still be null when Select runs.
    /// </summary>
    private static readonly Member[] Members = Roles
        .Select((_, i) => new Member("seat" + i, "Seat " + i, null, "local", User.Platform.Google)).ToArray();

    /// <summary>The row of the trigger table a record belongs to, and the performance it must reach; none for records that stage nothing.</summary>
    public static (string row, string performance, string performer)? RowOf(JToken record)
    {
        // The record's own type is the acting role, not the performance. One role can lead to
        // several rows, which the flags and the players named in the data tell apart.
        var type = (RoleType)(int)record["type"]!;
        // The kill flag is tested before the role because a kill carries the killer's role as its
        // type: a Cleaner record with the flag set is the row "kill", and without it "clean".
        bool kill = record["iskilldata"]?.Value<bool>() == true;
        // Data that is missing or not an object becomes an empty object, so both helpers below
        // answer false instead of failing.
        var data = record["data"] as JObject ?? new JObject();
        // An explicit JSON null counts as absent, just like a missing key. This is how a hidden
        // actor is recognised.
        bool Has(string key) => data[key] is { Type: not JTokenType.Null };
        // Only a JSON boolean true counts; a missing key or another type gives false without
        // attempting a conversion.
        bool Flag(string key) => data[key]?.Type == JTokenType.Boolean && data[key]!.Value<bool>();
        // Both outcomes expect the same performance and look under the same key, but they are
        // separate rows so that Collect has to find a kill with a known killer and one without.
        if (kill) return Has("caster") ? ("kill", "KillPlayer", "caster") : ("kill, killer hidden", "KillPlayer", "caster");
        // Guarded arms must stay above the general arm of the same role. For the Bomber, a record
        // without "exploded" places a bomb, an exploded one with a caster explodes, and an
        // exploded one without a caster falls to null and is not collected.
        return type switch
        {
            RoleType.Doctor => ("heal", "HealHouse", "casteruser"),
            RoleType.Blocker => ("block", "BlockHouse", "casteruser"),
            RoleType.LookOut => ("lookout", "LookOutHouse", "casteruser"),
            RoleType.Invest => ("inspect", "InspectHouse", "casteruser"),
            RoleType.Trapper when Has("trappeduser") => ("caught in a trap", "GetTrapped", "trappeduser"),
            RoleType.Trapper => (Flag("istrapped") ? "trap that caught" : "trap", "PlaceTrap", "casteruser"),
            RoleType.Cleaner => ("clean", "Clean", "casteruser"),
            RoleType.Survivor => ("survive", "Survive", "casteruser"),
            RoleType.SerialKiller => Has("casteruser") ? ("serial kill", "KillPlayer", "casteruser") : ("serial kill, killer hidden", "KillPlayer", "casteruser"),
            RoleType.Bomber when !Flag("exploded") => ("place bomb", "PlaceBomb", "casteruser"),
            RoleType.Bomber when Has("casteruser") => ("explode", "ExplodeHouses", "casteruser"),
            RoleType.Bomber => null,
            RoleType.Stealer when Has("roleType") => null,
            RoleType.Stealer => Has("casteruser") ? ("steal", "Steal", "casteruser") : ("steal, attacker hidden", "Steal", "casteruser"),
            RoleType.Snitch when Flag("nightaction") => ("snitch by night", "RatInspect", "casteruser"),
            RoleType.Snitch => ("snitch by day", "Rat", "casteruser"),
            RoleType.Provoker => ("provoke", "Provoke", "casteruser"),
            RoleType.Blamer => ("blame", "Blame", "casteruser"),
            RoleType.Tracker => ("trace", "TracePlayer", "casteruser"),
            RoleType.Haunter when Flag("isKill") => ("haunted death", "KilledByHaunter", "targetuser"),
            RoleType.Haunter => ("haunt", "HauntPlayer", "casteruser"),
            RoleType.Sorcerer when Has("casteruser") => ("sorcerer", "SorcererKill", "casteruser"),
            RoleType.Sorcerer => ("struck by a hidden sorcerer", "GetKilledBySorcerer", "targetuser"),
            _ => null,
        };
    }

    /// <summary>The rows every run of these matches must produce.</summary>
    private static readonly string[] Expected =
    {
        "kill", "kill, killer hidden", "heal", "block", "lookout", "inspect", "caught in a trap", "trap", "trap that caught", "clean",
        "survive", "serial kill", "serial kill, killer hidden", "place bomb", "explode", "steal", "snitch by night", "snitch by day",
        "provoke", "blame", "trace", "haunt", "haunted death", "sorcerer", "struck by a hidden sorcerer",
    };

    /// <summary>For each row the first record met, with the seat that received it and the phase it is shown in.</summary>
    private static Dictionary<string, (int seat, JToken record, State phase)> Collect(int maxMatches)
    {
        // Keyed by row name. The first record to be given its phase wins and is not replaced by
        // later matches.
        var found = new Dictionary<string, (int, JToken, State)>();
        // Seeds count up from 1 and the loop stops as soon as each expected row is found, so
        // maxMatches is a ceiling and is reached only when a row stays missing.
        for (int seed = 1; seed <= maxMatches && Expected.Any(r => !found.ContainsKey(r)); seed++)
        {
            var seats = Members.Select((m, i) => new SeatSetup(m, Roles[i].type, Roles[i].cls)).ToList();
            // A record is shown in the phase that follows it (the server sends the actions, then the showing phase).
            var waiting = new Dictionary<int, List<(string row, JToken record)>>();
            // The callback runs while the driver plays and sees what each client receives. Waiting
            // records are kept per seat because the phase has to come from the same client's next
            // state change.
            var driver = new MatchDriver(seats, new MatchSettings { TimeScale = 0 }, seed, watch: (client, type, data) =>
            {
                // Remove takes the seat's list out as it reads it, so a later state change cannot
                // give the records another phase. A heal received by seat 7 and followed by
                // NightActionShow is stored as seat 7, that record, NightActionShow. The second
                // ContainsKey check matters because another seat may have been waiting with the
                // same row.
                if (type == MessageType.GameStateChange && waiting.Remove(client.Seat, out var rows))
                    foreach (var (row, record) in rows)
                        if (!found.ContainsKey(row)) found[row] = (client.Seat, record, (State)(int)data["state"]!);
                // The type test comes first so that RowOf reads only role records. Records that
                // stage nothing and rows already found are dropped here.
                if (type != MessageType.RoleApplyData || RowOf(data) is not { } r || found.ContainsKey(r.row)) return;
                if (!waiting.TryGetValue(client.Seat, out var list)) waiting[client.Seat] = list = new();
                // The clone gives the test its own token, which stays as received whatever happens
                // to the driver's token afterwards.
                list.Add((r.row, data.DeepClone()));
            });
            // Found is filled during this call. Records still waiting when the match stops are
            // discarded with the per-match dictionary.
            driver.Run();
        }
        return found;
    }

    /// <summary>
    /// Each row is played alone in a new scene, seen from the seat that received the record and in
    /// the phase that followed it, so a failure points to a single row.
    /// </summary>
    [Fact]
    public void Every_row_of_the_trigger_table_comes_from_a_real_match_and_reaches_its_performance_with_one_end()
    {
        // Missing rows are gathered first, so the failure message names them all and the lookups
        // below cannot miss a key.
        var found = Collect(200);
        var missing = Expected.Where(r => !found.ContainsKey(r)).ToList();
        Assert.True(missing.Count == 0, "rows never met: " + string.Join(", ", missing));

        foreach (var row in Expected)
        {
            var (seat, record, phase) = found[row];
            // The result cannot be null here: Collect stores only records for which RowOf gave a
            // row.
            var (_, performance, performerKey) = RowOf(record)!.Value;
            using var s = new Night(seat);
            var started = new List<(GamePlayer who, string op)>();
            GamePlayer.OnPerformanceStarted += (p, op) => started.Add((p, op));
            int ends = 0;
            GamePlayer? performer = null;
            // The first player to start the expected performance becomes the performer, and only
            // that player's ends are counted. The null check also keeps the end handler from being
            // attached twice, which would make one end count as two.
            GamePlayer.OnPerformanceStarted += (p, op) =>
            {
                if (performer != null || op != performance) return;
                performer = p;
                p.OnEventAnimationEnded += () => ends++;
            };
            // The constructor has already waited for the ping of the start, so this is a baseline
            // and exactly one more is expected.
            int pings = s.Pings;
            // The record goes before the state change, in the order the server sends them.
            s.Batch(Env(MessageType.RoleApplyData, record), StateOf(phase));
            // Both conditions are needed: the ready must have gone out and no event may still be
            // playing. The extra steps afterwards give a surplus end or ping the chance to appear
            // before the counts are checked.
            Assert.True(s.RunUntil(() => s.Pings > pings && !s.Game.EventPlaying, 120), $"{row}: the queue never ran out");
            s.F.Host.Step(3);

            Assert.True(started.Any(x => x.op == performance), $"{row}: expected {performance}, staged {string.Join(", ", started.Select(x => x.op))}");
            Assert.Equal(1, ends);
            Assert.Equal(pings + 1, s.Pings);
            // The performance is staged by the player the record names, or by a fake figure when the actor is hidden.
            var named = record["data"]?[performerKey];
            // A performer named in the record must be the very member who staged it. When the key
            // is absent or null there is no member to compare, so the test asks for a fake figure
            // instead.
            if (named is { Type: JTokenType.Object })
                Assert.True(JsonParser.Parser.FromToken<Member>(named) == performer!.member, $"{row}: staged by {performer.member}");
            else
                Assert.True(performer!.IsFake, $"{row}: a hidden actor is played by a fake figure");
            Assert.Empty(s.F.Errors);
        }
    }

    /// <summary>
    /// Sends one record for each night row to a single seat in one batch, so that performances
    /// which pass alone are also checked for overlap, order and a single ready.
    /// </summary>
    [Fact]
    public void A_night_of_every_roles_action_in_role_order_is_staged_one_after_the_other_to_one_ready()
    {
        // The sort below is stable, so rows with the same role order keep their order from
        // Expected. That makes the wanted sequence well defined even for the three Trapper rows.
        var found = Collect(200);
        // Every night row, in the order the night applies them (a kill is a regular killer's step).
        var night = Expected
            .Where(r => found.ContainsKey(r) && found[r].phase == State.NightActionShow)
            .Select(r => (row: r, found[r].record))
            .OrderBy(x => x.record["iskilldata"]?.Value<bool>() == true ? RoleOrder.RegularKiller : RoleTable.Of((RoleType)(int)x.record["type"]!).Order)
            .ToList();
        // Expected has 25 rows and those shown by day are filtered out. This floor stops the test
        // from passing on a night that is nearly empty.
        Assert.True(night.Count >= 20, "night rows: " + night.Count);

        using var s = new Night(7);
        var order = new List<string>();
        var performers = new List<GamePlayer>();
        var ends = new Dictionary<GamePlayer, int>();
        int overlaps = 0;
        // The count of entries in order serves as the cursor into this list: with two accepted,
        // only a start equal to wanted[2] is accepted next, and other starts are ignored.
        var wanted = night.Select(x => RowOf(x.record)!.Value.performance).ToList();
        GamePlayer.OnPerformanceStarted += (p, op) =>
        {
            // Nested performances (the caught visitor, the trail) belong to the running one.
            if (order.Count >= wanted.Count || op != wanted[order.Count]) return;
            // The one before has run all its steps (its end report is what starts this one).
            if (performers.Count > 0 && performers[^1].PendingSteps > 0) overlaps++;
            order.Add(op);
            performers.Add(p);
            // One player may perform several times, so the end handler is attached only on the
            // first. Attached again on a second performance, it would count that end twice and
            // give 3 for two performances.
            if (!ends.ContainsKey(p))
            {
                ends[p] = 0;
                p.OnEventAnimationEnded += () => ends[p]++;
            }
        };
        int pings = s.Pings;
        // A single state change closes the whole batch, which is why only one further ready is
        // expected however many records it holds.
        var batch = night.Select(x => Env(MessageType.RoleApplyData, x.record)).Append(StateOf(State.NightActionShow)).ToArray();
        s.Batch(batch);
        Assert.True(s.RunUntil(() => s.Pings > pings && !s.Game.EventPlaying, 600), $"the night never ran out: {order.Count} of {wanted.Count} staged");
        s.F.Host.Step(5);

        Assert.Equal(wanted, order);
        Assert.Equal(0, overlaps);
        // Ends are compared per player: someone who staged two of the wanted performances must
        // have reported exactly two ends.
        Assert.All(performers.Distinct(), p => Assert.Equal(performers.Count(x => x == p), ends[p]));
        Assert.Equal(pings + 1, s.Pings);
        Assert.All(s.Game.players, p => Assert.False(p.actionqueue.isworking, p + " still busy"));
        Assert.Empty(s.F.Errors);
    }

    /// <summary>
    /// Wraps hand-made role data in the same envelope RowOf reads: type, kill flag and data.
    /// Records of an ordinary role action leave the kill flag false.
    /// </summary>
    private static MessageBase<MessageType> Action(RoleType type, object record, bool kill = false) =>
        Env(MessageType.RoleApplyData, new MessageStructures.Game.Roles.Base { type = type, iskilldata = kill, data = JsonParser.Parser.ToToken(record) });

    /// <summary>
    /// Two independent actions, seat 0 killing seat 5 and seat 7 healing seat 9, so that one can be
    /// running while the other still waits in the queue.
    /// </summary>
    private static MessageBase<MessageType>[] KillThenHeal() => new[]
    {
        Action(RoleType.Cleaner, new MessageStructures.Game.Roles.Impostor.Kill { caster = Members[0], target = Members[5] }, kill: true),
        Action(RoleType.Doctor, new MessageStructures.Game.Roles.Doctor.Heal { casteruser = Members[7], targetuser = Members[9], ishealed = true }),
        StateOf(State.NightActionShow),
    };

    /// <summary>
    /// Both cases interrupt a running kill with a game end. The instant one drops the waiting heal,
    /// the other lets it play first, and in both the kill reports its end once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_end_arriving_mid_performance_is_shown_at_once_or_after_the_queue_and_the_running_performance_ends_once(bool instant)
    {
        // Seat 3 takes no part in the kill or the heal and only watches.
        using var s = new Night(3);
        var started = new List<string>();
        GamePlayer.OnPerformanceStarted += (p, op) => started.Add(op);
        var killer = s.Game.GetGamePlayer(Members[0])!;
        int killerEnds = 0;
        killer.OnEventAnimationEnded += () => killerEnds++;
        s.Batch(KillThenHeal());
        s.F.Host.RunFor(2);
        // Guards the premise: if the kill had not begun or was already over after two seconds, the
        // rest would not test an interruption.
        Assert.True(killer.actionqueue.isworking, "the kill is under way");
        int pings = s.Pings;
        s.Batch(Env(MessageType.GameEnd, new GameEnd { instant = instant, winnerClass = RoleClass.impostor, users = Members.Select(m => new GameEnd.EndData { user = m }).ToList() }));

        // At once the end shows and nothing more is staged; queued, it waits for the kill and the heal.
        Assert.Equal(instant, s.Game.Ended);
        // In the instant case Ended is already true, so the wait is really for the queues. The
        // killer is also checked through its own reference, which does not depend on it still
        // being in the players list.
        Assert.True(s.RunUntil(() => s.Game.Ended && !killer.actionqueue.isworking && s.Game.players.All(p => !p.actionqueue.isworking), 120));
        s.F.Host.RunFor(2);
        Assert.Equal(1, killerEnds);
        Assert.Equal(instant ? new[] { "KillPlayer" } : new[] { "KillPlayer", "HealHouse" }, started);
        // Neither way of ending may send another ready, so the count stays at its value from
        // before the end.
        Assert.Equal(pings, s.Pings);
        Assert.NotNull(s.Game.endPanel!.Shown);
        Assert.DoesNotContain(s.F.Log, l => l.Contains("ended while none was playing"));
        Assert.Empty(s.F.Errors);
    }

    /// <summary>
    /// Leaves during the kill with the heal still queued. The killer is held by reference, so its
    /// end can be counted even after the scene has changed.
    /// </summary>
    [Fact]
    public void Leaving_the_match_mid_performance_ends_it_once_and_stages_nothing_more()
    {
        using var s = new Night(3);
        var started = new List<string>();
        GamePlayer.OnPerformanceStarted += (p, op) => started.Add(op);
        var killer = s.Game.GetGamePlayer(Members[0])!;
        int killerEnds = 0;
        killer.OnEventAnimationEnded += () => killerEnds++;
        s.Batch(KillThenHeal());
        s.F.Host.RunFor(2);
        Assert.True(killer.actionqueue.isworking);
        s.Game.LeaveGame();
        Assert.True(s.RunUntil(() => s.F.World.ActiveScene.Name == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, 30));
        // Two more seconds in the menu give a heal that outlived the match time to show itself in
        // the started list.
        s.F.Host.RunFor(2);
        Assert.Equal(1, killerEnds);
        Assert.Equal(new[] { "KillPlayer" }, started);
        Assert.Empty(s.F.Errors);
    }

    /// <summary>
    /// A death by day is played first, so that the night batch can refer to a player who has really
    /// left the match.
    /// </summary>
    [Fact]
    public void A_record_naming_a_missing_dead_or_unknown_player_stages_nothing_and_the_queue_goes_on()
    {
        using var s = new Night(3);
        var started = new List<string>();
        GamePlayer.OnPerformanceStarted += (p, op) => started.Add(op);
        var stranger = new Member("zz", "Zed", null, "local", User.Platform.Google);
        // Seat 12 died by day; its night records are stale.
        s.Batch(StateOf(State.DayTransition), Env(MessageType.Die, new Die { user = Members[12], reason = DeathReason.Hang, role = RoleType.Snitch, roleclass = RoleClass.innocent }), StateOf(State.Hang));
        // Waits until the lookup no longer finds seat 12. The list is then cleared, because
        // whatever the death staged would spoil the exact comparison below.
        Assert.True(s.RunUntil(() => !s.Game.EventPlaying && s.Game.GetGamePlayer(Members[12]) == null, 60));
        started.Clear();
        int pings = s.Pings;
        // The first four records fail in different ways: an unknown caster, a null target, a dead
        // target and a dead caster. The fifth has a valid caster and target, and of its three
        // visitors only seat 6 is a living player.
        s.Batch(
            Action(RoleType.Blamer, new MessageStructures.Game.Roles.Blamer.RoleData { casteruser = stranger, targetuser = Members[2] }),
            Action(RoleType.Blamer, new MessageStructures.Game.Roles.Blamer.RoleData { casteruser = Members[1], targetuser = null }),
            Action(RoleType.Provoker, new MessageStructures.Game.Roles.Provoker.RoleData { casteruser = Members[13], targetuser = Members[12] }),
            Action(RoleType.Snitch, new MessageStructures.Game.Roles.Rat.RoleData { nightaction = true, casteruser = Members[12], targetuser = Members[4] }),
            Action(RoleType.LookOut, new MessageStructures.Game.Roles.LookOut.RoleOut { casteruser = Members[9], targetuser = Members[4], visitedplayers = new() { stranger, Members[6], Members[12] } }),
            StateOf(State.NightActionShow));
        Assert.True(s.RunUntil(() => s.Pings > pings && !s.Game.EventPlaying, 120));
        // Only the lookout is staged, with the visitors the match knows.
        Assert.Equal(new[] { "LookOutHouse" }, started);
        // One log line for each of the four rejected records; the lookout must not add a fifth.
        Assert.Equal(4, s.F.Log.Count(l => l.Contains("nothing is staged")));
        Assert.Contains(s.F.Log, l => l.Contains("LookOut visitor who is not a player of this match"));
        Assert.Empty(s.F.Errors);
    }

    /// <summary>The match scene of the sixteen seats as one seat sees it, with no server: the test is the match server.</summary>
    private sealed class Night : IDisposable
    {
        private readonly List<JToken> _sent = new();

        /// <summary>
        /// User, lobby users and start data are static and are set before the scene loads. The
        /// controller exists only after the load and two steps, and its send is then redirected to
        /// the list. Waiting for the first ready lets each test begin from a known count of one.
        /// </summary>
        public Night(int seat)
        {
            F = new ClientFixture(frameTime: 0.05);
            User.current = new User(Members[seat], 0, 0);
            LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
            Scenes.Register(F.World, new ClientOptions());
            LobbyManager.Lobby.savedUsers.Clear();
            foreach (var m in Members) LobbyManager.Lobby.savedUsers.Add(new User(m, 0, 0));
            LobbyManager.startData = new StartData { role = Roles[seat].type, roleClass = Roles[seat].cls, playerCount = Members.Length };
            F.World.LoadScene(SceneNames.Game);
            F.Host.Step(2);
            Game = GameController.Instance!;
            Game.send = json => _sent.Add(json);
            Assert.True(RunUntil(() => Pings == 1, 30), "the start's ready");
        }

        public ClientFixture F { get; }
        public GameController Game { get; }
        /// <summary>
        /// Recounted on each read from a list that only grows, so tests compare it with an earlier
        /// reading. A message without a type gives null and is not counted.
        /// </summary>
        public int Pings => _sent.Count(j => (int?)j["type"] == (int)MessageType.ReadyPing);

        /// <summary>
        /// Serialising and parsing again hands the controller plain JSON, as a connection would,
        /// with no objects shared with the test. The single step lets the scene react before the
        /// caller checks anything.
        /// </summary>
        public void Batch(params MessageBase<MessageType>[] messages)
        {
            var batch = new GameEvent<MessageType> { events = { new SubGameEvent<MessageType> { events = messages.ToList() } } };
            Game.OnGameMessageRecieved(JToken.Parse(JsonParser.Parser.Serialize(batch)));
            F.Host.Step();
        }

        public bool RunUntil(Func<bool> condition, double seconds) => F.Host.RunUntil(condition, seconds);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A token passes through unchanged, so collected server records are replayed as received,
    /// while typed records are serialised first.
    /// </summary>
    private static MessageBase<MessageType> Env(MessageType type, object record) =>
        new(type, record is JToken t ? t : JsonParser.Parser.ToToken(record));

    private static MessageBase<MessageType> StateOf(State state) =>
        Env(MessageType.GameStateChange, new StateUpdate.In { state = state, duration = 10000 });
}
