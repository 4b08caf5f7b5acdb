using MessageStructures;
using Tarn.Protocol.Vocabulary;
using Tarn.Server.Rules;

namespace Tarn.Server.Lobbies;

/// <summary>The match server as the lobby rules use it.</summary>
public interface IMatchHost
{
    /// <summary>Where the members reach the match server.</summary>
    GameServerStat Address { get; }

    /// <summary>Opens a match for the dealt seats and answers one token per seat, in seat order.</summary>
    /// <exception cref="InvalidOperationException">no match can be opened now</exception>
    IReadOnlyList<string> Open(string lobbyId, List<SeatSetup> seats, MatchSettings settings, int seed);

    /// <summary>
    /// A fresh single-use token with which a member of the lobby's running match comes back into
    /// its seat (bound to the lobby, the member and that match); null when the lobby has no running
    /// match or the member holds no living seat in it.
    /// </summary>
    string? Rejoin(string lobbyId, Member member);

    /// <summary>
    /// Null when the lobby has no running match; otherwise the members that may be sent a chat
    /// line on this channel, empty when the sender may not write on it now.
    /// </summary>
    IReadOnlyList<Member>? ChatReaders(string lobbyId, Member? sender, int channel);
}
