using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Json;

namespace Tarn.Server.Rules;

/// <summary>One batch for one seat, ready to be emitted on "game".</summary>
public readonly record struct Delivery(int Seat, GameEvent<MessageType> Batch);

/// <summary>
/// Collects the messages of each seat. Every step of the match (one input or one phase change)
/// becomes one group of the seat's next batch; a record sent to many seats is written once.
/// </summary>
internal sealed class Outbox
{
    // The codec's conventions, written straight into a token instead of through text.
    private static readonly JsonSerializer Codec = JsonSerializer.Create(JsonParser.Convert.DefaultSettings());

    private readonly List<SubGameEvent<MessageType>>?[] _pending;
    private readonly int[] _groupStep;
    private readonly int[] _staged;
    private int _step;

    public Outbox(int seats)
    {
        _pending = new List<SubGameEvent<MessageType>>?[seats];
        _groupStep = new int[seats];
        _staged = new int[seats];
        Array.Fill(_groupStep, -1);
    }

    /// <summary>Staged events (night actions and deaths) sent to each seat since the last <see cref="ResetStaged"/>.</summary>
    public int Staged(int seat) => _staged[seat];

    public void ResetStaged() => Array.Clear(_staged);

    /// <summary>Starts a new group for every seat.</summary>
    public void NextStep() => _step++;

    public static JToken Token(object? record) => record is null ? JValue.CreateNull() : JToken.FromObject(record, Codec);

    public void Add(int seat, MessageType type, JToken data)
    {
        var groups = _pending[seat] ??= new List<SubGameEvent<MessageType>>();
        if (_groupStep[seat] != _step || groups.Count == 0)
        {
            groups.Add(new SubGameEvent<MessageType>());
            _groupStep[seat] = _step;
        }
        groups[^1].events.Add(new MessageBase<MessageType>(type, data));
        if (type is MessageType.RoleApplyData or MessageType.Die)
            _staged[seat]++;
    }

    public void Add(int seat, MessageType type, object record) => Add(seat, type, Token(record));

    /// <summary>The pending batch of one seat, taken out, or null when it has none.</summary>
    public GameEvent<MessageType>? TakeSeat(int seat)
    {
        var groups = _pending[seat];
        _pending[seat] = null;
        _groupStep[seat] = -1;
        return groups is { Count: > 0 } ? new GameEvent<MessageType> { events = groups } : null;
    }

    /// <summary>Every pending batch of a seat for which <paramref name="deliver"/> holds, in seat order; the rest are dropped.</summary>
    public List<Delivery> Take(Func<int, bool> deliver)
    {
        var deliveries = new List<Delivery>();
        for (int seat = 0; seat < _pending.Length; seat++)
        {
            var groups = _pending[seat];
            if (groups is null || groups.Count == 0)
                continue;
            _pending[seat] = null;
            _groupStep[seat] = -1;
            if (deliver(seat))
                deliveries.Add(new Delivery(seat, new GameEvent<MessageType> { events = groups }));
        }
        return deliveries;
    }
}
