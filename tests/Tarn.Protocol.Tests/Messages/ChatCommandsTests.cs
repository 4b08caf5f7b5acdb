/*
 * Checks the slash commands that travel as chat lines and the list helpers behind lobby colours
 * and ready marks. The first tests go from text to meaning: is the line a command, which word,
 * which colour, which kicked member, how many bots. The last test goes through list edits,
 * starting from JSON text, changing the parsed lists in place and writing the colours back to
 * compare them with the starting text.
 */
using MessageStructures;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Protocol.Tests.Messages;

public class ChatCommandsTests
{
    /// <summary>
    /// The edit test passes a second Member with this id and platform but null for the rest, so Ann
    /// has to be matched by those two values alone.
    /// </summary>
    private static readonly Member Ann = new("1", "Ann", null, "Local", User.Platform.Google);
    private static readonly Member Bob = new("2", "Bob", null, "Local", User.Platform.Google);

    [Theory]
    [InlineData("/changecolor 5", true, "changecolor")]
    [InlineData("/ready ", true, "ready")]
    [InlineData("/ ", true, "")]
    [InlineData("/名前 x", true, "名前")]
    [InlineData("hello /ready", false, "")]
    [InlineData("", false, "")]
    public void A_command_is_a_slash_at_the_start_and_a_word(string line, bool command, string word)
    {
        Assert.Equal(command, ChatCommands.IsCommand(line));
        Assert.Equal(word, ChatCommands.WordOf(line));
    }

    [Theory]
    [InlineData("/changecolor 5", true, LobbyColor.Red, "5")]
    [InlineData("/changecolor x7y", true, LobbyColor.Lime, "7")]
    [InlineData("/changecolor 14", true, LobbyColor.DarkOrange, "14")]
    [InlineData("/changecolor 15", false, LobbyColor.Unknown, "15")]
    [InlineData("/changecolor 99999999999999999999", false, LobbyColor.Unknown, "99999999999999999999")]
    [InlineData("/changecolor -", false, LobbyColor.Unknown, null)]
    public void A_colour_request_takes_the_first_run_of_digits(string line, bool ok, LobbyColor color, string? digits)
    {
        // The digit run comes back even when the colour is refused: 15 gives false and Unknown but
        // still "15", while "-" holds no digit and gives null.
        Assert.Equal(ok, ChatCommands.TryReadColor(line, out var read, out var run));
        Assert.Equal(color, read);
        Assert.Equal(digits, run);
    }

    [Fact]
    public void Lines_are_written_as_every_side_reads_them()
    {
        Assert.Equal("/availablecolor ", ChatCommands.Line(ChatCommands.availablecolor));
        Assert.Equal("/changecolor 12", ChatCommands.ColorLine(LobbyColor.DarkBlue));
        Assert.True(ChatCommands.IsKick(ChatCommands.KickLine(Bob), out var named));
        Assert.True(named == Bob);
        // The word alone makes it a kick, so unreadable JSON still returns true, with a null
        // member that callers must expect.
        Assert.True(ChatCommands.IsKick("/kick {not json", out named));
        Assert.Null(named);
        Assert.False(ChatCommands.IsKick("/kicks " + Bob.asJson, out _));

        Assert.True(ChatCommands.TryReadAddBot("/addbot", out int one) && one == 1);
        Assert.True(ChatCommands.TryReadAddBot("/addbot 12 ", out int twelve) && twelve == 12);
        // A bare command means one bot, and "12 " passes despite the trailing space, but three
        // digits are refused.
        Assert.False(ChatCommands.TryReadAddBot("/addbot 123", out _));
        Assert.False(ChatCommands.TryReadAddBot("/addbotx", out _));
    }

    [Fact]
    public void Colour_and_ready_edits_change_the_list_in_place()
    {
        var colors = ChatCommands.ReadList<LobbyUserColor>("[{\"user\":" + Bob.asJson + ",\"color\":0},{\"user\":null,\"color\":1}]");
        Assert.Equal(2, colors.Count);
        Assert.Equal(LobbyColor.Purple, ChatCommands.FreeColor(colors));
        // This adds Ann as the third entry, and the next call finds her again and replaces Purple
        // with Green, so the count stays 3 and Purple is free once more.
        ChatCommands.SetColor(colors, new Member("1", null, null, null, User.Platform.Google), LobbyColor.Purple);
        ChatCommands.SetColor(colors, Ann, LobbyColor.Green);
        Assert.Equal(LobbyColor.Green, ChatCommands.ColorOf(colors, Ann));
        Assert.Equal(3, colors.Count);
        Assert.False(ChatCommands.IsColorFree(colors, LobbyColor.Green));
        Assert.Equal(LobbyColor.Purple, ChatCommands.FreeColor(colors));

        // Unreadable text yields an empty list that can be edited, not an exception or null.
        var ready = ChatCommands.ReadList<LobbyUserReady>("not json");
        ChatCommands.SetReady(ready, Ann, true);
        ChatCommands.SetReady(ready, Ann, false);
        Assert.False(Assert.Single(ready).ready);

        Assert.True(ChatCommands.RemoveColor(colors, Ann));
        Assert.False(ChatCommands.RemoveColor(colors, Ann));
        Assert.True(ChatCommands.RemoveReady(ready, Ann));
        Assert.Equal("[{\"user\":" + Bob.asJson + ",\"color\":0},{\"user\":null,\"color\":1}]", JsonParser.Parser.Serialize(colors));

        // Codes 0 to 14 are taken here, which leaves no colour to offer, so the answer is Unknown.
        var full = Enumerable.Range(0, 15).Select(i => new LobbyUserColor(null, (LobbyColor)i)).ToList();
        Assert.Equal(LobbyColor.Unknown, ChatCommands.FreeColor(full));
    }
}
