using System.Diagnostics;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using MessageStructures.Lobby.GameLobby;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Keeps every "game" batch a running match sends this client, with its time since the match
/// began, so that the match can be saved at its end and watched again.
/// </summary>
public sealed class MatchRecorder
{
    private readonly List<RecordedBatch> _stream = new();
    private readonly long _offset;
    private readonly long _since;

    /// <param name="offsetMs">The match time at which recording starts (a player coming back starts late).</param>
    public MatchRecorder(long offsetMs = 0)
    {
        _offset = offsetMs;
        _since = Stopwatch.GetTimestamp();
    }

    public IReadOnlyList<RecordedBatch> Stream => _stream;

    private long Now => _offset + (long)Stopwatch.GetElapsedTime(_since).TotalMilliseconds;

    /// <summary>A batch the match server recorded for this seat (the catch-up of a player back in the match).</summary>
    public void AddRecorded(RecordedBatch batch)
    {
        if (batch?.batch == null) return;
        // Times never go back: a live batch taken before the catch-up ended keeps the order.
        long at = _stream.Count > 0 ? Math.Max(batch.at, _stream[^1].at) : batch.at;
        _stream.Add(new RecordedBatch(at, batch.batch));
    }

    /// <summary>A batch as it arrives.</summary>
    public void Add(JToken payload)
    {
        GameEvent<MessageType>? batch;
        try { batch = JsonParser.Parser.FromToken<GameEvent<MessageType>>(payload); }
        catch (Newtonsoft.Json.JsonException) { return; }
        if (batch == null) return;
        long at = Now;
        if (_stream.Count > 0 && at < _stream[^1].at) at = _stream[^1].at;
        _stream.Add(new RecordedBatch(at, batch));
    }

    /// <summary>The saved form of the match as this player saw it.</summary>
    public ReplayFile Build(StartData start, Member self, IEnumerable<Member> seats, RawLobby? lobby, GameEnd end, DateTime played) => new()
    {
        played = played,
        lobbyid = lobby?.id,
        lobbyname = lobby?.data.GetValueOrDefault("name"),
        lobby = lobby?.data is { } data ? new Dictionary<string, string>(data) : new(),
        seats = seats.ToList(),
        self = self,
        start = start,
        stream = _stream.ToList(),
        winner = end.winnerClass,
        won = end.win,
    };
}
