/*
 * Measures what one batch of 20 game messages costs the client, in time and in bytes allocated.
 * BatchFixture builds the batch as text, starts a loopback server, connects a ConnectionManager in
 * a headless world and subscribes a MatchFeed whose receiver counts records; StartAsync must
 * finish before Dispatch is called. The batch itself never crosses the socket: Read turns the text
 * into tokens, and Dispatch hands them to the connection, which calls OnGame. RunQuickAsync drives
 * this with a stopwatch, and BatchBenchmarks drives the same fixture under BenchmarkDotNet.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using MessageStructures;
using MessageStructures.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;
using Tarn.Client;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Transport;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Transport;

namespace Tarn.Bench.Net;

/// <summary>
/// One "game" batch of 20 envelopes in four groups, as a match server sends it at a vote, taken
/// the way the client takes it: the payload read on the socket thread, then on the main thread
/// the queued subscription hands it to the match's feed, which reads the batch and every record
/// straight from the tokens and hands each on, and the last one acknowledges.
/// </summary>
public sealed class BatchFixture : IAsyncDisposable
{
    private WebApplication? _app;
    private HeadlessHost? _host;

    /// <summary>
    /// Empty until StartAsync builds the batch; from then on Read parses this same text on each
    /// call, so building it is never part of a measurement.
    /// </summary>
    public string Text { get; private set; } = "";
    public ConnectionManager Connection { get; private set; } = null!;
    /// <summary>
    /// Running total over all dispatches. Nothing here sets it back to zero, so a check must know
    /// how many batches went before it.
    /// </summary>
    public int Records { get; internal set; }

    /// <summary>
    /// The groups hold 1, 8, 8 and 3 envelopes. The total of 20 is repeated in RunQuickAsync, in
    /// its check and its printed line, so a message added or removed here must be counted there
    /// too, and its type needs a case in ReadViaText and a counting method in Receiver.
    /// </summary>
    public static string BuildBatch()
    {
        var players = Enumerable.Range(1, 10)
            .Select(i => new Member("g-10000000" + i, "Player " + i, $"https://img.example/avatar/{i}.png", "eu", Tarn.Protocol.Vocabulary.User.Platform.Google))
            .ToArray();
        // Turns the record into a token first, so the envelope carries it as nested JSON whose
        // shape only the message type tells.
        MessageBase<MessageType> Env(MessageType type, object record) => new(type, JsonParser.Parser.ToToken(record));
        // Vote targets wrap around the ten players: voter index 7 votes for (7 + 3) % 10 = 0. The
        // role data message nests a second token inside its own record, so reading it takes two
        // steps.
        var groups = new List<SubGameEvent<MessageType>>
        {
            new() { events = { Env(MessageType.GameStateChange, new StateUpdate.In { state = State.DayVoting, duration = 30000 }) } },
            new() { events = Enumerable.Range(0, 8).Select(i => Env(MessageType.Vote, new Vote.In { voter = players[i], voted = players[(i + 3) % 10] })).ToList() },
            new()
            {
                events =
                {
                    Env(MessageType.SpeakChange, new SpeakStatus.In { user = players[1], speaking = true }),
                    Env(MessageType.SpeakChange, new SpeakStatus.In { user = players[2], speaking = false }),
                    Env(MessageType.SpeakChange, new SpeakStatus.In { user = players[4], speaking = true }),
                    Env(MessageType.SpeakChange, new SpeakStatus.In { user = players[7], speaking = false }),
                    Env(MessageType.UseCountupdate, new RoleUseCountUpdate { remained = 2, useable = true }),
                    Env(MessageType.RoleUseDataUpdate, new RoleDataUpdate.Base
                    {
                        member = players[5],
                        data = JsonParser.Parser.ToToken(new RoleDataUpdate.UseabilityChange { roleType = RoleType.Doctor, roleClass = RoleClass.innocent, useable = true }),
                    }),
                    Env(MessageType.TargetSelect, new TargetSelect.In { user = players[3], selected = true, data = new JValue(true) }),
                    Env(MessageType.TargetSelect, new TargetSelect.In { user = players[3], selected = false, data = new JObject() }),
                },
            },
            new()
            {
                events =
                {
                    Env(MessageType.VoteResult, new Vote.Result { voted = players[6] }),
                    Env(MessageType.Die, new Die { reason = DeathReason.Hang, user = players[6], role = RoleType.SerialKiller, roleclass = RoleClass.netural }),
                    Env(MessageType.GameStateChange, new StateUpdate.In { state = State.Hang, duration = 8000 }),
                },
            },
        };
        return JsonParser.Parser.Serialize(new GameEvent<MessageType> { events = groups });
    }

    /// <summary>Connects a connection manager to our server on loopback and subscribes the receiver.</summary>
    public async Task StartAsync()
    {
        Text = BuildBatch();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so runs don't collide; the real number is known
        // only once the server has started, which is why it is read from the server's addresses
        // afterwards.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.UseSocketIo(new SocketIoServer());
        await _app.StartAsync();
        int port = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;

        // Written in full because the logging namespace imported above has a LogLevel of its own.
        LogManager.logLevel = Tarn.Client.LogLevel.Warning;
        _host = new HeadlessHost();
        World.Current = _host.World;
        Connection = _host.World.CreateNode("Game server").AddComponent(new ConnectionManager());
        Connection.Connect("ws", "127.0.0.1:" + port, "");
        // Connecting needs the world to run, so frames are stepped here until the manager reports
        // a connection; giving up throws, and no measurement starts on a dead connection.
        if (!_host.RunUntilRealtime(() => Connection.IsConnected, 10))
            throw new InvalidOperationException("no connection to the loopback server");
        // The feed must exist before the subscription, since OnGame uses it as soon as a batch
        // comes in.
        _feed = new MatchFeed(new Receiver(this));
        Connection.SubscribeQueued(CommKeys.game, OnGame);
    }

    /// <summary>
    /// The feed holds the receiver and the receiver reaches back to the feed through this field, so
    /// it can only be set once both are made.
    /// </summary>
    private MatchFeed _feed = null!;

    // The match's own intake: the batch and every record read straight from the tokens, each
    // message handed on in order, the next batch released when the last one is done.
    private void OnGame(JToken payload) => _feed.OnGameMessageRecieved(payload);

    /// <summary>Counts the records the feed hands on; a staged death ends at once.</summary>
    private sealed class Receiver(BatchFixture fixture) : IMatchHandler
    {
        public void ProcessStateChange(StateUpdate.In data) => fixture.Records++;
        public void ProcessVote(Vote.In data) => fixture.Records++;
        public void ProcessVoteResult(Vote.Result data) => fixture.Records++;
        public void ProcessTargetSelect(TargetSelect.In data) => fixture.Records++;
        public void AddDieEvent(Die data) => fixture.Records++;
        public void UpdateUseCount(RoleUseCountUpdate data) => fixture.Records++;
        public void UpdateImpostors(ImpostorsUpdate data) => fixture.Records++;
        public void OnSpeakStatusChangeRecieved(SpeakStatus.In data) => fixture.Records++;
        public void OnRelevantData(RelevantDataUpdate data) => fixture.Records++;
        /// <summary>
        /// Counts only if the nested change can be read as well, so the total also proves the inner
        /// token was understood.
        /// </summary>
        public void RoleUseDataUpdate(RoleDataUpdate.Base data)
        {
            if (GameRecords.UseabilityChange(data.data) != null) fixture.Records++;
        }
        public void LeaveGame() { }
        public void PrepareLog(MessageBase<MessageType> envelope) { }
        public void ShowPreparedLog() { }
        public void OnGameEndRecieved(GameEnd data) { }
        public void ApplyRoleData(MessageStructures.Game.Roles.Base data) => fixture._feed.GameAnimationEnded();
        /// <summary>
        /// No animation plays here, so the feed is told at once that it has ended; otherwise it
        /// would be left waiting for the end of a staged death.
        /// </summary>
        public void ApplyDieData(Die data) => fixture._feed.GameAnimationEnded();
        public void SendReadyPing() { }
        /// <summary>
        /// Closes the loop of the queued subscription: when the feed is done with a batch, the
        /// connection is asked for the next one, with the same handler that was subscribed.
        /// </summary>
        public void ReleaseNextBatch() => fixture.Connection.InvokeNextQueuedEvent(CommKeys.game, fixture.OnGame);
    }

    /// <summary>The former read, for comparison in the same run: every record written back to text and parsed again.</summary>
    public static int ReadViaText(JToken payload)
    {
        int records = 0;
        var batch = JsonParser.Parser.FromToken<GameEvent<MessageType>>(payload)!;
        foreach (var group in batch.events)
        {
            foreach (var message in group.events)
            {
                // A type without a case gives null and is left out of the count, so a new kind of
                // message in the batch needs its own line here.
                object? record = message.type switch
                {
                    MessageType.GameStateChange => JsonParser.Parser.FromToken<StateUpdate.In>(message.data),
                    MessageType.Vote => JsonParser.Parser.FromToken<Vote.In>(message.data),
                    MessageType.VoteResult => JsonParser.Parser.FromToken<Vote.Result>(message.data),
                    MessageType.SpeakChange => JsonParser.Parser.FromToken<SpeakStatus.In>(message.data),
                    MessageType.UseCountupdate => JsonParser.Parser.FromToken<RoleUseCountUpdate>(message.data),
                    MessageType.RoleUseDataUpdate => JsonParser.Parser.FromToken<RoleDataUpdate.Base>(message.data),
                    MessageType.TargetSelect => JsonParser.Parser.FromToken<TargetSelect.In>(message.data),
                    MessageType.Die => JsonParser.Parser.FromToken<Die>(message.data),
                    _ => null,
                };
                if (record != null) records++;
            }
        }
        return records;
    }

    public JToken Read() => ConnectionManager.ReadPayload(Text);

    public void Dispatch(JToken payload) => Connection.Dispatch(CommKeys.game, payload);

    /// <summary>
    /// Also works after a start that failed halfway, as the connection and the server may still be
    /// null. The client leaves before the server stops, and the static current world is cleared
    /// last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Connection?.Disconnect();
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        World.Current = null;
    }
}

public static class BatchDispatch
{
    public static async Task<int> RunQuickAsync(int iterations, int rounds)
    {
        // Disposed on the way out even when the check below throws, so the server doesn't outlive
        // the run.
        await using var fixture = new BatchFixture();
        await fixture.StartAsync();
        Console.WriteLine($"batch: 20 envelopes in 4 groups, {fixture.Text.Length} characters");

        // Warm up, and check that every record is read.
        for (int i = 0; i < 2000; i++) fixture.Dispatch(fixture.Read());
        // No frame is run between the last dispatch and this check, so it passes only if 40,000
        // records were handled inside the Dispatch calls themselves. A batch still waiting in the
        // queue would make the timings below meaningless.
        if (fixture.Records != 2000 * 20) throw new InvalidOperationException($"read {fixture.Records} records, expected {2000 * 20}");

        // Batches are read and dispatched in small chunks, so the payloads in flight stay few.
        const int chunk = 100;
        var read = new List<double>();
        var dispatch = new List<double>();
        var readBytes = new List<double>();
        var dispatchBytes = new List<double>();
        var viaText = new List<double>();
        var payloads = new JToken[chunk];
        for (int r = 0; r < rounds; r++)
        {
            long readTicks = 0, dispatchTicks = 0, readAlloc = 0, dispatchAlloc = 0, textTicks = 0;
            for (int done = 0; done < iterations; done += chunk)
            {
                // The byte counter covers the calling thread alone. Nothing is awaited inside the
                // rounds, so reading and dispatching stay on this thread, and work on the server's
                // threads is not counted.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < chunk; i++) payloads[i] = fixture.Read();
                // One stamp ends a phase and starts the next: t0 to t1 is reading, t1 to t2 is
                // dispatching, and the time after t2 goes to the comparison.
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < chunk; i++) fixture.Dispatch(payloads[i]);
                long t2 = Stopwatch.GetTimestamp();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                // Runs on the tokens that were just dispatched, so the feed must leave a payload
                // unchanged for the two figures to be comparable.
                for (int i = 0; i < chunk; i++) BatchFixture.ReadViaText(payloads[i]);
                textTicks += Stopwatch.GetTimestamp() - t2;
                readTicks += t1 - t0;
                dispatchTicks += t2 - t1;
                readAlloc += b1 - b0;
                dispatchAlloc += b2 - b1;
            }
            int n = iterations / chunk * chunk;
            // Ticks become microseconds per batch: with 10,000,000 ticks a second, 2,000,000 ticks
            // over 20,000 batches are 200,000 µs, or 10 µs each.
            read.Add(readTicks * 1e6 / Stopwatch.Frequency / n);
            dispatch.Add(dispatchTicks * 1e6 / Stopwatch.Frequency / n);
            readBytes.Add(readAlloc / (double)n);
            dispatchBytes.Add(dispatchAlloc / (double)n);
            viaText.Add(textTicks * 1e6 / Stopwatch.Frequency / n);
            Console.WriteLine($"round {r + 1}: read {read[^1]:F1} µs, dispatch {dispatch[^1]:F1} µs, {readBytes[^1] + dispatchBytes[^1]:F0} B; records via text {viaText[^1]:F1} µs");
        }
        Console.WriteLine($"median over {rounds} rounds of {iterations} batches:");
        Console.WriteLine($"  read payload (socket thread)        {Median(read),8:F1} µs  {Median(readBytes),9:F0} B allocated");
        Console.WriteLine($"  dispatch and read records (main)    {Median(dispatch),8:F1} µs  {Median(dispatchBytes),9:F0} B allocated");
        // The median of the per-round sums, which can differ from the sum of the two medians:
        // reads 1, 2, 9 and dispatches 9, 2, 1 sum to 10, 4, 10, median 10, while the medians add
        // up to 4.
        Console.WriteLine($"  total per batch                     {Median(read.Zip(dispatch, (a, b) => a + b).ToList()),8:F1} µs  {Median(readBytes.Zip(dispatchBytes, (a, b) => a + b).ToList()),9:F0} B allocated");
        Console.WriteLine($"  records via text, for comparison    {Median(viaText),8:F1} µs  (dispatch is {Median(dispatch) / Median(viaText):P0} of it)");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's lists keep their round order, which the pairing of rounds
    /// above relies on. An even count averages the middle two: 1, 2, 4, 10 gives 3. An empty list
    /// throws, so at least one round is needed. WireReceive uses it too.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}

/// <summary>The same batch under BenchmarkDotNet with its memory diagnoser.</summary>
[MemoryDiagnoser]
public class BatchBenchmarks
{
    private BatchFixture _fixture = null!;
    /// <summary>
    /// Read once in Setup and dispatched again and again by DispatchAndReadRecords, so handlers
    /// must not change it.
    /// </summary>
    private JToken _payload = null!;

    /// <summary>
    /// Blocks until the client is connected and subscribed, which keeps the cost of starting out of
    /// the results.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _fixture = new BatchFixture();
        _fixture.StartAsync().GetAwaiter().GetResult();
        _payload = _fixture.Read();
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Returns the token so that the benchmark runner consumes it and the work can't be optimised
    /// away.
    /// </summary>
    [Benchmark]
    public JToken ReadPayload() => _fixture.Read();

    [Benchmark]
    public void DispatchAndReadRecords() => _fixture.Dispatch(_payload);

    [Benchmark]
    public void ReadAndDispatch() => _fixture.Dispatch(_fixture.Read());
}
