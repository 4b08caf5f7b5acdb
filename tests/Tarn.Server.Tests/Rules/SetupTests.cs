/*
 * Checks what happens up to the start of a match: reading a role list from JSON, comparing it with
 * a player count, dealing it and refusing seats the role table does not allow. The steps are tried
 * one by one in the order they build on each other: Dealer.ParseRoles gives slots, Dealer.Check
 * returns null or a reason, and Dealer.Deal turns members and slots into the seats a Match takes.
 * A last theory compares the tokens made by Outbox with the codec's own output. Kit supplies the
 * members and slots, and no state passes between tests.
 */
using MessageStructures.Game;
using MessageStructures.Lobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;
using T = Tarn.Protocol.Vocabulary.RoleType;

namespace Tarn.Server.Tests.Rules;

public class SetupTests
{
    /// <summary>
    /// The third row adds up to 2 + 1 + 1 = 4 slots. A count of 0 is legal and adds no slot, and
    /// the first two rows must give an empty list, because null is kept for lists that are refused.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("{}", 0)]
    [InlineData("{\"innocent\":[{\"type\":2,\"count\":2}],\"impostor\":[{\"type\":1,\"count\":1}],\"netural\":[{\"type\":9,\"count\":1}]}", 4)]
    [InlineData("{\"innocent\":[{\"type\":2,\"count\":0}]}", 0)]
    public void A_role_list_reads_into_one_slot_per_count(string json, int slots) =>
        Assert.Equal(slots, Dealer.ParseRoles(json)!.Count);

    /// <summary>
    /// One bad entry refuses the whole list. The rows with 26 and with 20 + 6 show that the total
    /// over all classes is limited, not just a single entry. The type has to be a JSON number: 2 is
    /// read above, "2" is refused here.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"unknown\":[{\"type\":2,\"count\":1}]}")]
    [InlineData("{\"innocent\":[{\"type\":8,\"count\":1}]}")]   // a Cleaner is an impostor role
    [InlineData("{\"innocent\":[{\"type\":12,\"count\":1}]}")]  // never dealt
    [InlineData("{\"innocent\":[{\"type\":0,\"count\":1}]}")]
    [InlineData("{\"innocent\":[{\"type\":77,\"count\":1}]}")]
    [InlineData("{\"innocent\":[{\"type\":2,\"count\":-1}]}")]
    [InlineData("{\"innocent\":[{\"type\":2,\"count\":26}]}")]
    [InlineData("{\"innocent\":[{\"type\":2,\"count\":20}],\"netural\":[{\"type\":9,\"count\":6}]}")]
    [InlineData("{\"innocent\":[{\"type\":\"2\",\"count\":1}]}")]
    public void A_role_list_that_cannot_be_dealt_reads_as_nothing(string json) => Assert.Null(Dealer.ParseRoles(json));

    [Fact]
    public void A_shared_role_fits_every_class_and_an_only_class_role_its_own()
    {
        Assert.All(new[] { RoleClass.innocent, RoleClass.impostor, RoleClass.netural }, c => Assert.True(RoleTable.CanHold(T.Blocker, c)));
        Assert.True(RoleTable.CanHold(T.Cleaner, RoleClass.impostor));
        Assert.False(RoleTable.CanHold(T.Cleaner, RoleClass.netural));
        // Even a role that fits all three classes above is refused for unknown, so a seat cannot
        // be left without a class.
        Assert.False(RoleTable.CanHold(T.Blocker, RoleClass.unknown));
        Assert.All(new[] { T.Unknown, T.Random, T.Plauge }, r => Assert.False(RoleTable.Of(r).Dealt));
        Assert.Equal(17, RoleTable.Dealable.Count());
    }

    /// <summary>
    /// Null means the list fits. Two impostors among four fail because they already equal the
    /// others, and no impostor at all fails unless a neutral killer is there. The last row has 1 +
    /// 3 = 4 slots for 5 players.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2, false, null)]
    [InlineData(4, 2, 2, false, StartFailReason.RoleRequirmentFail)]
    [InlineData(4, 0, 4, false, StartFailReason.RoleRequirmentFail)]
    [InlineData(4, 0, 4, true, null)]
    [InlineData(5, 1, 3, false, StartFailReason.RoleCountMatch)]
    public void A_role_list_starts_a_match_only_when_it_fits(int players, int impostors, int others, bool killer, StartFailReason? reason)
    {
        // The killer is counted in others, so one Doctor makes room for it: 4 others with a killer
        // are 3 Doctors and 1 SerialKiller.
        var slots = Enumerable.Repeat(new RoleSlot(RoleClass.impostor, T.Blamer), impostors)
            .Concat(Enumerable.Repeat(new RoleSlot(RoleClass.innocent, T.Doctor), others - (killer ? 1 : 0)))
            .Concat(killer ? new[] { new RoleSlot(RoleClass.netural, T.SerialKiller) } : Array.Empty<RoleSlot>())
            .ToList();
        Assert.Equal(reason, Dealer.Check(slots, players));
    }

    [Fact]
    public void Dealing_is_seeded_and_random_slots_become_roles_of_their_class()
    {
        var slots = Kit.Slots((RoleClass.impostor, T.Random), (RoleClass.netural, T.Random), (RoleClass.innocent, T.Random),
            (RoleClass.innocent, T.Doctor), (RoleClass.innocent, T.Random));
        var members = Kit.Members(5);
        for (int seed = 0; seed < 50; seed++)
        {
            // Each deal gets a fresh Random with the same seed; one shared instance would carry on
            // its sequence and the two deals could differ.
            var a = Dealer.Deal(members, slots, new Random(seed));
            Assert.Equal(a, Dealer.Deal(members, slots, new Random(seed)));
            // Members keep their order, so the index of a seat is also the index of its member.
            Assert.Equal(members, a.Select(s => s.Member));
            Assert.All(a, s => Assert.True(RoleTable.CanHold(s.Role, s.Class)));
            Assert.Equal(new[] { 1, 1, 3 }, new[] { RoleClass.impostor, RoleClass.netural, RoleClass.innocent }.Select(c => a.Count(s => s.Class == c)));
        }
    }

    [Fact]
    public void A_match_refuses_a_seat_its_role_cannot_have()
    {
        var m = Kit.Members(3);
        Assert.Throws<ArgumentException>(() => new Match(
            new[] { new SeatSetup(m[0], T.Cleaner, RoleClass.innocent), new SeatSetup(m[1], T.Doctor, RoleClass.innocent), new SeatSetup(m[2], T.Blamer, RoleClass.impostor) },
            new MatchSettings(), new Random(1), TimeSpan.Zero));
        // Both roles fit their classes here; what repeats is the member, m[0], who would hold two
        // seats.
        Assert.Throws<ArgumentException>(() => new Match(
            new[] { new SeatSetup(m[0], T.Doctor, RoleClass.innocent), new SeatSetup(m[0], T.Blamer, RoleClass.impostor) },
            new MatchSettings(), new Random(1), TimeSpan.Zero));
    }

    public static TheoryData<object> Records() => new()
    {
        new StateUpdate.In { state = State.DayVoting, duration = 15_500.5f },
        new Die { reason = DeathReason.Sorcerer, user = new Member("ü1", "Jürgen", null, "eu", User.Platform.Google), role = T.Invest, roleclass = RoleClass.innocent },
        new MessageStructures.Game.Roles.Stealer.RoleData { casteruser = Kit.Members(1)[0], roleType = T.Cleaner, roleClass = RoleClass.impostor },
        new MessageStructures.Game.Roles.Stealer.RoleData { casteruser = null, roleType = null },
        new RelevantDataUpdate { data = new List<RelevantData> { new() { user = Kit.Members(1)[0], data = new RelevantDataBase { interest = T.Unknown, data = new JObject() } } } },
        new Vote.In { voter = Kit.Members(1)[0], voted = null },
    };

    /// <summary>Records are written to tokens directly; they must read exactly as the codec's own text.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Records_are_written_as_the_codec_writes_them(object record) =>
        Assert.Equal(JsonParser.Parser.Serialize(record), JsonParser.Parser.Serialize(Outbox.Token(record)));
}
