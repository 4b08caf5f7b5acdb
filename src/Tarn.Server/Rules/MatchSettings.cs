using Tarn.Protocol.Vocabulary;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Server.Rules;

/// <summary>The lobby settings a match plays with, and the length of every phase.</summary>
public sealed class MatchSettings
{
    /// <summary>Seconds of day time per "votingduration" index.</summary>
    public static readonly IReadOnlyList<int> DayTimes = [30, 45, 60, 75, 90, 120, 150, 180];

    /// <summary>Seconds of night time per "roleuseduration" index.</summary>
    public static readonly IReadOnlyList<int> NightTimes = [10, 15, 20, 25, 30, 40];

    public const int DefaultVotingIndex = 5;
    public const int DefaultRoleUseIndex = 2;

    public const double FirstRoleShowSeconds = 15;
    public const double DuskSeconds = 4;
    public const double DawnSeconds = 4;
    public const double ShowBaseSeconds = 10;
    public const double ShowSecondsPerEvent = 8;
    public const double ShowMaxSeconds = 120;

    /// <summary>The match ends in a draw when no side has won by the end of this day's vote.</summary>
    public const int MaxDays = 30;

    /// <summary>Roles of the dead are shown on death ("showrolesondie").</summary>
    public bool ShowRolesOnDie { get; init; } = true;

    public int VotingDurationIndex { get; init; } = DefaultVotingIndex;

    public int RoleUseDurationIndex { get; init; } = DefaultRoleUseIndex;

    /// <summary>How long the seat of a player whose connection dropped waits for it to come back; zero lets it go at once.</summary>
    public TimeSpan RejoinGrace { get; init; } = DefaultRejoinGrace;

    public static readonly TimeSpan DefaultRejoinGrace = TimeSpan.FromSeconds(30);

    /// <summary>Multiplies every phase length; 0 makes every phase end as soon as time is advanced.</summary>
    public double TimeScale { get; init; } = 1;

    /// <summary>The day length in seconds, unscaled.</summary>
    public double DayTime => DayTimes[Math.Clamp(VotingDurationIndex, 0, DayTimes.Count - 1)];

    /// <summary>The night time in seconds, unscaled.</summary>
    public double NightTime => NightTimes[Math.Clamp(RoleUseDurationIndex, 0, NightTimes.Count - 1)];

    public TimeSpan DiscussLength => Scaled(DayTime * 0.5);
    public TimeSpan PresidentVoteLength => Scaled(DayTime * 0.2);
    public TimeSpan HangVoteLength => Scaled(DayTime * 0.3);
    public TimeSpan NightLength => Scaled(NightTime);
    public TimeSpan DuskLength => Scaled(DuskSeconds);
    public TimeSpan DawnLength => Scaled(DawnSeconds);
    public TimeSpan FirstRoleShowLength => Scaled(FirstRoleShowSeconds);

    /// <summary>The time-out of a showing phase in which the busiest player has this many events to watch.</summary>
    public TimeSpan ShowLength(int events) =>
        Scaled(Math.Min(ShowMaxSeconds, ShowBaseSeconds + ShowSecondsPerEvent * Math.Max(0, events)));

    private TimeSpan Scaled(double seconds) => TimeSpan.FromMilliseconds(Math.Round(seconds * 1000 * Math.Max(0, TimeScale)));

    /// <summary>
    /// Reads "showrolesondie", "votingduration" and "roleuseduration" from a lobby's data map. An
    /// absent or unreadable value keeps its default; an index outside its table is clamped.
    /// </summary>
    public static MatchSettings FromLobbyData(IReadOnlyDictionary<string, string>? data, double timeScale = 1, TimeSpan? rejoinGrace = null)
    {
        return new MatchSettings
        {
            RejoinGrace = rejoinGrace ?? DefaultRejoinGrace,
            ShowRolesOnDie = ReadBool(data, LobbyDataKeys.showrolesondie) ?? true,
            VotingDurationIndex = ReadIndex(data, LobbyDataKeys.votingduration, DayTimes.Count) ?? DefaultVotingIndex,
            RoleUseDurationIndex = ReadIndex(data, LobbyDataKeys.roleuseduration, NightTimes.Count) ?? DefaultRoleUseIndex,
            TimeScale = timeScale,
        };
    }

    private static JToken? Read(IReadOnlyDictionary<string, string>? data, string key)
    {
        if (data is null || !data.TryGetValue(key, out var text) || string.IsNullOrWhiteSpace(text))
            return null;
        return JsonParser.Parser.TryParse<JToken>(text, out var token) ? token : null;
    }

    private static bool? ReadBool(IReadOnlyDictionary<string, string>? data, string key) =>
        Read(data, key) is JValue { Type: JTokenType.Boolean } v ? (bool)v : null;

    private static int? ReadIndex(IReadOnlyDictionary<string, string>? data, string key, int count)
    {
        if (Read(data, key) is not JValue { Type: JTokenType.Integer or JTokenType.Float } v)
            return null;
        double value = (double)v;
        if (double.IsNaN(value))
            return null;
        return (int)Math.Clamp(Math.Round(value), 0, count - 1);
    }
}
