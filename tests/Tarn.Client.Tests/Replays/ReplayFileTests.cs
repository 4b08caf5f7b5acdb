/*
 * Checks ReplayFile, which turns a match into bytes and back, and ReplayLibrary, which saves,
 * lists and prunes such files in a storage. Sample builds one small valid match, and the tests
 * either round-trip it, break its bytes in a chosen way, or save it under different dates.
 * Refusals must arrive as a ReplayFileException with a ReplayProblem when a single file is read,
 * but as an entry with a Problem when the library lists a folder. Storage is in memory, so nothing
 * touches the disk.
 */
using System.IO.Compression;
using System.Text;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Replays;

/// <summary>Saved matches on disk: what is written reads back, and what is broken is refused with its reason while the list goes on.</summary>
public class ReplayFileTests
{
    private static readonly Member Ada = new("ada", "Ada", null, null, User.Platform.Google);
    private static readonly Member Bo = new("bo", "Bo", null, null, User.Platform.Google);

    /// <summary>
    /// The second batch stands at 4000, which is both the expected Length and the text that Broken
    /// replaces; change it in all three places together.
    /// </summary>
    private static ReplayFile Sample(DateTime played) => new()
    {
        played = played,
        lobbyid = "L1",
        lobbyname = "Evening",
        lobby = new() { ["name"] = "Evening", ["showrolesondie"] = "true" },
        seats = new() { Ada, Bo },
        self = Ada,
        start = new StartData { role = RoleType.Doctor, roleClass = RoleClass.innocent, playerCount = 2 },
        stream = new()
        {
            new RecordedBatch(0, Batch(MessageType.GameStateChange, new JObject { ["state"] = (int)State.NightTransition, ["duration"] = 4000 })),
            new RecordedBatch(4000, Batch(MessageType.GameEnd, new JObject { ["winnerClass"] = (int)RoleClass.impostor })),
        },
        winner = RoleClass.impostor,
    };

    /// <summary>
    /// Wraps one message in one sub-event of one event, which is why the round-trip test reads it
    /// back as events[0].events[0].
    /// </summary>
    private static GameEvent<MessageType> Batch(MessageType type, JObject data) =>
        new() { events = { new SubGameEvent<MessageType> { events = { new MessageBase<MessageType>(type, data) } } } };

    private static byte[] Gzip(string json)
    {
        using var buffer = new MemoryStream();
        // The gzip stream has to be closed before the buffer is read, because closing writes the
        // last block and the trailer. leaveOpen keeps that from closing the buffer too.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(json));
        return buffer.ToArray();
    }

    [Fact]
    public void A_saved_match_reads_back_whole()
    {
        var file = ReplayFile.FromBytes(Sample(new DateTime(2026, 12, 30, 8, 0, 0, DateTimeKind.Utc)).ToBytes());
        Assert.Equal("Evening", file.lobbyname);
        Assert.Equal(new[] { "ada", "bo" }, file.seats.Select(s => s.id));
        Assert.Equal(RoleType.Doctor, file.start!.role);
        Assert.Equal(new long[] { 0, 4000 }, file.stream.Select(b => b.at));
        Assert.Equal(MessageType.GameEnd, file.stream[1].batch!.events[0].events[0].type);
        // The length equals the position of the last batch, here GameEnd at 4000.
        Assert.Equal(4000, file.Length);
    }

    public static TheoryData<string, ReplayProblem> Broken()
    {
        var good = Sample(DateTime.UtcNow).ToBytes();
        // The cases below edit this text by exact match, so they rely on compact JSON with these
        // property names. If a name or the spacing changes, Replace finds nothing, the file stays
        // valid and the case fails because nothing is thrown.
        var json = Tarn.Protocol.Json.JsonParser.Parser.Serialize(Sample(DateTime.UtcNow));
        string B64(byte[] b) => Convert.ToBase64String(b);
        // Where the cut falls decides the reason: half of the gzip bytes is Truncated, but a
        // complete gzip stream around half of the JSON is Damaged. A wrong format name, a negative
        // position and a missing self are Damaged as well, while version 99 is FutureVersion.
        return new()
        {
            { B64(Encoding.UTF8.GetBytes("not a replay at all, just text")), ReplayProblem.Damaged },
            { B64(good.Take(good.Length / 2).ToArray()), ReplayProblem.Truncated },
            { B64(Gzip(json.Replace("\"version\":1", "\"version\":99"))), ReplayProblem.FutureVersion },
            { B64(Gzip(json.Replace("\"format\":\"tarn-replay\"", "\"format\":\"other\""))), ReplayProblem.Damaged },
            { B64(Gzip(json[..(json.Length / 2)])), ReplayProblem.Damaged },
            { B64(Gzip(json.Replace("\"at\":4000", "\"at\":-5"))), ReplayProblem.Damaged },
            { B64(Gzip(json.Replace("\"self\":", "\"nobody\":"))), ReplayProblem.Damaged },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_cut_or_newer_file_is_refused_with_its_reason(string base64, ReplayProblem problem)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.FromBytes(Convert.FromBase64String(base64)));
        Assert.Equal(problem, e.Problem);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void The_library_lists_newest_first_keeps_going_past_a_broken_file_and_keeps_a_bounded_number()
    {
        var storage = new MemoryStorage();
        var first = ReplayLibrary.Save(storage, Sample(new DateTime(2026, 12, 29, 20, 0, 0, DateTimeKind.Utc)));
        ReplayLibrary.Save(storage, Sample(new DateTime(2026, 12, 30, 9, 0, 0, DateTimeKind.Utc)));
        // These bytes open like gzip but hold no readable match. The stamp in the name, 08:00 on
        // the 30th, lies between the two saved matches, and the entry is expected at that place in
        // the list.
        storage.WriteAllBytes(storage.DataPath + ReplayLibrary.Folder + "/20261230-080000-broken" + ReplayFile.Extension, new byte[] { 0x1f, 0x8b, 1, 2, 3 });
        var list = ReplayLibrary.List(storage);
        Assert.Equal(3, list.Count);
        Assert.Equal(new DateTime(2026, 12, 30, 9, 0, 0, DateTimeKind.Utc), list[0].File!.played);
        Assert.Equal(ReplayProblem.Damaged, list[1].Problem);
        Assert.Equal(first, list[2].Path);

        // A lobby id from the server never steers the file name.
        var odd = Sample(new DateTime(2026, 12, 30, 10, 0, 0, DateTimeKind.Utc));
        odd.lobbyid = "../../evil/..";
        // The stamp comes from played, and of "../../evil/.." just "evil" follows it: the slashes
        // and dots before it are gone, so the path stays in the replay folder.
        Assert.StartsWith(storage.DataPath + ReplayLibrary.Folder + "/20261230-100000-evil", ReplayLibrary.Save(storage, odd));

        // Saves three more than the limit on top of the four files already there. The matches are
        // a minute apart and later than those four, so the newest is the last one saved, at minute
        // MaxKept + 2.
        for (int i = 0; i < ReplayLibrary.MaxKept + 3; i++)
            ReplayLibrary.Save(storage, Sample(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i)));
        var kept = ReplayLibrary.List(storage);
        Assert.Equal(ReplayLibrary.MaxKept, kept.Count);
        Assert.Equal(new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(ReplayLibrary.MaxKept + 2), kept[0].File!.played);
    }
}
