using System.Globalization;
using System.Text.RegularExpressions;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures;

/// <summary>
/// The lobby's chat commands: their words, how a chat line carries them, and the owner's edits of
/// the "lobbycolors" and "readystates" lists they ask for. Client, bots and server all read and
/// write commands here, so the three agree on every line. The edits change the given list in
/// place (a client's cached copy then already shows the change).
/// </summary>
public static partial class ChatCommands
{
    public const string ready = "ready";
    public const string kick = "kick";
    public const string changecolor = "changecolor";
    public const string availablecolor = "availablecolor";
    public const string setowner = "setowner";
    public const string lobbycolors = "lobbycolors";
    public const string roles = "roles";
    /// <summary>The server's own command: seat bots in an open custom lobby.</summary>
    public const string addbot = "addbot";

    /// <summary>The most bots one "/addbot N" asks for.</summary>
    public const int MaxAddBot = 99;

    [GeneratedRegex(@"^\/(\w*)", RegexOptions.CultureInvariant)]
    private static partial Regex CommandPattern();

    [GeneratedRegex(@"^\/kick\s(.*)", RegexOptions.CultureInvariant | RegexOptions.Singleline)]
    private static partial Regex KickPattern();

    [GeneratedRegex(@"^\/addbot(?:\s+(\d{1,2}))?\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex AddBotPattern();

    [GeneratedRegex(@"\d+", RegexOptions.CultureInvariant)]
    private static partial Regex Digits();

    /// <summary>The pattern of a command line: a slash at the start followed by a word (possibly empty).</summary>
    public static Regex Pattern => CommandPattern();

    /// <summary>Whether a chat line is a command.</summary>
    public static bool IsCommand(string? text) => text is not null && CommandPattern().IsMatch(text);

    /// <summary>The word after the slash of a command line; empty when there is none.</summary>
    public static string WordOf(string text)
    {
        var match = CommandPattern().Match(text);
        return match.Success ? match.Groups[1].Value : "";
    }

    /// <summary>The chat line of a command: "/" + word + " " + data, with the space also when data is empty.</summary>
    public static string Line(string word, string data = "") => "/" + word + " " + data;

    /// <summary>The owner's kick of a member.</summary>
    public static string KickLine(Member member) => Line(kick, member.asJson);

    /// <summary>A member's request for a colour.</summary>
    public static string ColorLine(LobbyColor color) => Line(changecolor, ((int)color).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Whether the line is a kick ("/kick" and a space); <paramref name="named"/> is the member the
    /// text after the space names, or null when it is not readable as one.
    /// </summary>
    public static bool IsKick(string text, out Member? named)
    {
        named = null;
        var match = KickPattern().Match(text);
        if (!match.Success)
            return false;
        if (JsonParser.Parser.TryParse<Member>(match.Groups[1].Value, out var member))
            named = member;
        return true;
    }

    /// <summary>
    /// The colour a "changecolor" line asks for: the first run of digits, read as an unsigned
    /// number that must be a wearable colour. <paramref name="digits"/> is that run, null when the
    /// line has no number.
    /// </summary>
    public static bool TryReadColor(string text, out LobbyColor color, out string? digits)
    {
        color = LobbyColor.Unknown;
        var match = Digits().Match(text);
        digits = match.Success ? match.Value : null;
        if (!match.Success || !uint.TryParse(match.Value, NumberStyles.None, CultureInfo.InvariantCulture, out uint number)
            || number >= (uint)LobbyColor.Unknown)
            return false;
        color = (LobbyColor)(int)number;
        return true;
    }

    /// <summary>Whether the line is "/addbot" or "/addbot N" (N of one or two digits); the count asked for, 1 without N.</summary>
    public static bool TryReadAddBot(string text, out int count)
    {
        count = 0;
        var match = AddBotPattern().Match(text);
        if (!match.Success)
            return false;
        count = match.Groups[1].Success ? int.Parse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture) : 1;
        return true;
    }

    // ---- the owner's edits

    /// <summary>A "lobbycolors", "readystates" or "bannedusers" value as a list; empty when absent or unreadable.</summary>
    public static List<T> ReadList<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json) || !JsonParser.Parser.TryParse<List<T>>(json, out var list) || list is null)
            return new List<T>();
        return list;
    }

    public static bool IsColorFree(IEnumerable<LobbyUserColor>? colors, LobbyColor color)
        => colors is null || colors.All(c => c is null || c.color != color);

    /// <summary>The lowest wearable colour no entry holds; <see cref="LobbyColor.Unknown"/> when none is free.</summary>
    public static LobbyColor FreeColor(IEnumerable<LobbyUserColor>? colors)
    {
        for (var color = LobbyColor.White; color < LobbyColor.Unknown; color++)
        {
            if (IsColorFree(colors, color))
                return color;
        }
        return LobbyColor.Unknown;
    }

    /// <summary>The colour of the member's entry, or null.</summary>
    public static LobbyColor? ColorOf(IEnumerable<LobbyUserColor>? colors, Member member)
        => colors?.FirstOrDefault(c => c is not null && c.user == member)?.color;

    /// <summary>Sets the colour of the member's entry, or appends one.</summary>
    public static void SetColor(List<LobbyUserColor> colors, Member member, LobbyColor color)
    {
        if (colors.FirstOrDefault(c => c is not null && c.user == member) is { } entry)
            entry.color = color;
        else
            colors.Add(new LobbyUserColor(member, color));
    }

    /// <summary>Sets the member's ready mark, or appends an entry.</summary>
    public static void SetReady(List<LobbyUserReady> states, Member member, bool ready)
    {
        if (states.FirstOrDefault(s => s is not null && s.user == member) is { } entry)
            entry.ready = ready;
        else
            states.Add(new LobbyUserReady(member, ready));
    }

    /// <summary>Removes the member's entries; true when any was removed.</summary>
    public static bool RemoveColor(List<LobbyUserColor>? colors, Member member) => colors is not null && colors.RemoveAll(c => c?.user == member) > 0;

    public static bool RemoveReady(List<LobbyUserReady>? states, Member member) => states is not null && states.RemoveAll(s => s?.user == member) > 0;
}
