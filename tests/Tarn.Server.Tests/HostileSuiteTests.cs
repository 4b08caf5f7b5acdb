/*
 * Runs three seeded attacks, two against the lobby and match rules and one over sockets against
 * the whole server, and judges each by the report it returns. The report is printed before it is
 * checked, so its numbers are there when a test fails. Fixed seeds let a failing run be repeated.
 */
using Tarn.Hostile;
using Xunit.Abstractions;

namespace Tarn.Server.Tests;

/// <summary>
/// The hostile-client suite on a short budget (bench/Tarn.HostileBench runs it long): seeded
/// malformed inputs for every handler of the lobby and match servers.
/// </summary>
public class HostileSuiteTests(ITestOutputHelper output)
{
    /// <summary>
    /// A clean report alone could come from a run that did nothing. So each handler must also have
    /// had its share of inputs and refused at least one, and some rounds of fair play must have
    /// succeeded.
    /// </summary>
    private static void AssertClean(HostileReport report, string[] handlers, int perHandler)
    {
        Assert.True(report.Clean, report.ToString());
        foreach (var handler in handlers)
        {
            var h = report.Handlers[handler];
            Assert.True(h.Inputs >= perHandler, $"{handler}: {h.Inputs} inputs\n{report}");
            Assert.True(h.Refused > 0, $"{handler}: nothing was refused\n{report}");
        }
        Assert.True(report.GoodRounds > 0, report.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_lobby_rules_take_every_hostile_input_without_a_crash_or_a_change(int seed)
    {
        var report = new LobbyAttack().Run(1500, seed);
        output.WriteLine(report.ToString());
        AssertClean(report, LobbyAttack.Handlers, 1500);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_match_rules_take_every_hostile_input_without_a_crash_or_a_change(int seed)
    {
        var report = new MatchAttack().Run(1500, seed);
        output.WriteLine(report.ToString());
        AssertClean(report, MatchAttack.Handlers, 1500);
    }

    [Fact]
    public async Task The_whole_server_takes_hostile_sockets_and_keeps_serving_fair_players()
    {
        var report = await new SocketAttack { InputsPerGoodRound = 150 }.RunAsync(300, seed: 3);
        output.WriteLine(report.ToString());
        Assert.True(report.Clean, report.ToString());
        // The floor of 200 lies below the 300 asked for, so a handler may fall somewhat short over
        // real sockets.
        Assert.All(SocketAttack.Handlers, h => Assert.True(report.Handlers[h].Inputs >= 200, report.ToString()));
        Assert.True(report.GoodRounds >= 3, report.ToString());
    }
}
