using MessageStructures.Game;

namespace Tarn.Server.Rules;

/// <summary>Who may write and read each chat channel while a match runs.</summary>
public static class MatchChat
{
    // Chat channel numbers as chat lines carry them.
    public const int Lobby = 0;
    public const int Alive = 1;
    public const int Dead = 2;
    public const int Imposter = 3;
    public const int All = 4;

    /// <summary>From dusk until dawn.</summary>
    public static bool IsNight(State phase) =>
        phase is State.NightTransition or State.NightTargetSelect or State.NightActionShow;

    /// <summary>
    /// Whether a seat may write a line on this channel now: the living by day, the living impostors
    /// at night on their channel, the dead on theirs. No other line belongs to a running match.
    /// </summary>
    public static bool MayWrite(Match match, int seat, int channel)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (match.Ended || seat < 0 || seat >= match.PlayerCount || !match.IsConnected(seat))
            return false;
        bool alive = match.IsAlive(seat);
        return channel switch
        {
            Alive => alive && !IsNight(match.Phase),
            Imposter => alive && match.ClassOf(seat) == Tarn.Protocol.Vocabulary.RoleClass.impostor && IsNight(match.Phase),
            Dead => !alive,
            _ => false,
        };
    }

    /// <summary>Whether a seat may be sent a line of this channel: impostor lines reach impostors only, dead lines the dead only.</summary>
    public static bool MayRead(Match match, int seat, int channel)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (seat < 0 || seat >= match.PlayerCount)
            return false;
        return channel switch
        {
            Imposter => match.ClassOf(seat) == Tarn.Protocol.Vocabulary.RoleClass.impostor,
            Dead => !match.IsAlive(seat),
            _ => true,
        };
    }
}
