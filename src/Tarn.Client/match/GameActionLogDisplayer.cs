using MessageStructures;
using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The match's action log: an event is prepared when its performance starts and becomes an
/// entry only when the performance ends, so the log never runs ahead of the village. This
/// keeps the entries in playing order; how an entry is drawn belongs to the log's view.
/// </summary>
public sealed class GameActionLogDisplayer : Behaviour
{
    public MessageBase<MessageType>? preparedData;

    /// <summary>The events logged so far, in playing order.</summary>
    public readonly List<MessageBase<MessageType>> entries = new();

    /// <summary>An entry was added (its view draws it).</summary>
    public event Action<MessageBase<MessageType>>? OnEntryAdded;

    public void Preapare(MessageBase<MessageType> envelope) => preparedData = envelope;

    public void SkipShow() => preparedData = null;

    public void ShowPreparedData()
    {
        var data = preparedData;
        if (data == null) return;
        preparedData = null;
        DisplayData(data);
    }

    /// <summary>Deaths and night actions become entries; anything else adds nothing.</summary>
    public void DisplayData(MessageBase<MessageType> envelope)
    {
        if (envelope.type is not (MessageType.Die or MessageType.RoleApplyData)) return;
        entries.Add(envelope);
        OnEntryAdded?.Invoke(envelope);
    }
}
