/*
 * Checks how LogManager filters by level, parses level names and joins message parts. Each test
 * opens a ClientFixture first, whose Log collects the written lines; the level itself is static
 * and starts at Info under the fixture.
 */
using Tarn.Client;

namespace Tarn.Client.Tests;

public class LogManagerTests
{
    /// <summary>
    /// The level is a lower bound: Warning lets "warn" and "error" through, and None lets nothing
    /// through, which joins to an empty string.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.All, "debug,info,warn,error")]
    [InlineData(LogLevel.Info, "info,warn,error")]
    [InlineData(LogLevel.Warning, "warn,error")]
    [InlineData(LogLevel.Error, "error")]
    [InlineData(LogLevel.None, "")]
    public void Levels_filter_what_is_written(LogLevel level, string expected)
    {
        using var f = new ClientFixture();
        LogManager.logLevel = level;
        LogManager.LogDebug("debug");
        LogManager.Log("info");
        LogManager.LogWarning("warn");
        LogManager.LogError("error");
        Assert.Equal(expected, string.Join(",", f.Log));
    }

    /// <summary>
    /// Case does not matter in a name. A null or unknown name returns false and still hands back
    /// Info, so a caller can use the result either way.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevel.Info, false)]
    [InlineData("debug", LogLevel.All, true)]
    [InlineData("Warning", LogLevel.Warning, true)]
    [InlineData("none", LogLevel.None, true)]
    [InlineData("loud", LogLevel.Info, false)]
    public void A_run_names_its_level_and_gets_no_debug_lines_unless_it_asks(string? name, LogLevel expected, bool known)
    {
        using var f = new ClientFixture();
        Assert.Equal(LogLevel.Info, LogManager.logLevel);
        Assert.False(LogManager.DebugEnabled);
        Assert.Equal(known, LogManager.TryParseLevel(name, out var level));
        Assert.Equal(expected, level);
    }

    [Fact]
    public void Parts_are_joined_without_separator_and_nested_lists_flattened_in_order()
    {
        using var f = new ClientFixture();
        // The null adds nothing, so 2.5 and "x" meet as "2.5x"; the colon and space after the
        // bracket come from Prefix.
        LogManager.Log(LogManager.Prefix("Lobby"), "members: ", new object[] { 1, ", ", new List<object> { 2.5, null!, "x" } }, '!');
        Assert.Equal("[Lobby]: members: 1, 2.5x!", f.Log.Single());
    }
}
