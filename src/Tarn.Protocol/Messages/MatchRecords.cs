using MessageStructures.Lobby;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Game;

/// <summary>One "game" batch of a seat's stream and when it was sent, in milliseconds since the match began.</summary>
public class RecordedBatch
{
    public long at;
    public GameEvent<MessageType>? batch;

    public RecordedBatch() { }

    public RecordedBatch(long at, GameEvent<MessageType> batch)
    {
        this.at = at;
        this.batch = batch;
    }
}

/// <summary>
/// Sent on "gamejoin" (code <see cref="GameServerMessage.CatchUp"/>) to a player who comes back
/// into a running match, before its start data: the match's players and everything its seat was
/// sent so far. The live stream follows on "game".
/// </summary>
public class CatchUp
{
    /// <summary>The players of the match in seat order.</summary>
    public List<Member> seats = new();
    /// <summary>The seat's batches from the start of the match up to now, in order.</summary>
    public List<RecordedBatch> batches = new();
    /// <summary>The phase the match is in now.</summary>
    public State state;
    /// <summary>Milliseconds left of that phase.</summary>
    public float remaining;
    /// <summary>Milliseconds since the match began.</summary>
    public long at;
}

/// <summary>One seat of a finished match as the match server keeps it.</summary>
public class SeatRecord
{
    public Member? user;
    public RoleType role;
    public RoleClass roleclass;
    public bool winned;
    /// <summary>The start data the seat was sent.</summary>
    public StartData? start;
    /// <summary>Every batch the seat was sent; null when the seat never played.</summary>
    public List<RecordedBatch>? stream;
}

/// <summary>The full record of a finished match: every seat's start and stream, with every role.</summary>
public class MatchRecord
{
    public string? lobbyid;
    public RoleClass winnerClass;
    public List<SeatRecord> seats = new();
}

/// <summary>Asks the match server for a finished match's full record: the same three fields as <see cref="Join"/>, with any token that admitted the player to it.</summary>
public class MatchRecordRequest
{
    public string? lobbyid;
    public Member? user;
    public string? token;
}
