using Tarn.Client;

namespace Tarn.Client.Tests;

public class LogManagerTests
{
    [Theory]
    [InlineData(LogLevel.All, "info,warn,error")]
    [InlineData(LogLevel.Info, "info,warn,error")]
    [InlineData(LogLevel.Warning, "warn,error")]
    [InlineData(LogLevel.Error, "error")]
    [InlineData(LogLevel.None, "")]
    public void Levels_filter_what_is_written(LogLevel level, string expected)
    {
        using var f = new ClientFixture();
        LogManager.logLevel = level;
        LogManager.Log("info");
        LogManager.LogWarning("warn");
        LogManager.LogError("error");
        LogManager.logLevel = LogLevel.All;
        Assert.Equal(expected, string.Join(",", f.Log));
    }

    [Fact]
    public void Parts_are_joined_without_separator_and_nested_lists_flattened_in_order()
    {
        using var f = new ClientFixture();
        LogManager.Log(LogManager.Prefix("Lobby"), "members: ", new object[] { 1, ", ", new List<object> { 2.5, null!, "x" } }, '!');
        Assert.Equal("[Lobby]: members: 1, 2.5x!", f.Log.Single());
    }
}
