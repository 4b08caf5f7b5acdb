/*
 * Plays whole matches to the end through MatchDriver and checks that each one ended and that its
 * end was seen. One theory runs the named mixes with twelve seeds each; the other test draws
 * sizes, slots and settings itself and adds a PrivacyWatch that the driver feeds. The seeds are
 * fixed, so the same inputs come up on each run.
 */
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Server.Tests.Rules;

public class WholeMatchTests
{
    // Role lists that between them deal every role, in every class a shared role can take.
    public static TheoryData<string, int> Mixes()
    {
        var data = new TheoryData<string, int>();
        foreach (var mix in Kit.NamedMixes.Keys)
        {
            for (int seed = 1; seed <= 12; seed++)
                data.Add(mix, seed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_match_of_random_players_ends_with_every_role_and_result(string mix, int seed)
    {
        var seats = Kit.Deal(Kit.NamedMixes[mix], seed);
        var log = new List<string>();
        var driver = new MatchDriver(seats, new MatchSettings(), seed, log: log.Add);
        driver.Run();

        Assert.True(driver.Match.Ended, $"{mix}/{seed} did not end in {driver.Steps} steps, day {driver.Match.Day}");
        Kit.AssertEndSeen(driver);
        Assert.DoesNotContain(log, l => l.Contains("unreadable"));
    }

    [Fact]
    public void Random_role_lists_of_every_size_end()
    {
        // This one generator feeds all 150 rounds, so adding or moving a draw changes every later
        // match.
        var random = new Random(77);
        for (int n = 0; n < 150; n++)
        {
            // The upper bound is exclusive: 3 to 16 players.
            int players = random.Next(3, 17);
            var slots = Kit.RandomSlots(random, players);
            var seats = Dealer.Deal(Kit.Members(players), slots, random);
            var settings = new MatchSettings { ShowRolesOnDie = random.Next(2) == 0, TimeScale = random.Next(3) == 0 ? 0 : 1 };
            // The watch needs the same ShowRolesOnDie as the match, since that setting decides
            // which roles may be shown.
            var watch = new PrivacyWatch(seats, settings.ShowRolesOnDie);
            var driver = new MatchDriver(seats, settings, random.Next(), watch: watch.See);
            driver.Run();
            Assert.True(driver.Match.Ended, $"match {n} of {players} did not end");
            Kit.AssertEndSeen(driver);
            watch.AssertClean();
        }
    }
}
