using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Texts that share one font size: equalizing gives every text the smallest size among them, so
/// the longest translation decides the size of the group.
/// </summary>
public sealed class FontSizeGroup
{
    private readonly List<Text> _texts = new();

    public IReadOnlyList<Text> Texts => _texts;

    /// <summary>Gives all texts the smallest current size; nothing happens when the group is empty.</summary>
    public void Equalize()
    {
        if (_texts.Count == 0) return;
        float smallest = _texts.Min(t => t.FontSize);
        foreach (var t in _texts) t.FontSize = smallest;
    }

    /// <summary>Adds a text and equalizes; a text already in the group is ignored.</summary>
    public void AddText(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_texts.Contains(text)) return;
        _texts.Add(text);
        Equalize();
    }

    /// <summary>Removes a text; the sizes stay as they are.</summary>
    public void RemoveText(Text text) => _texts.Remove(text);

    public void Clear() => _texts.Clear();

    /// <summary>Replaces the group by the given texts (each once) and equalizes them.</summary>
    public void Collect(IEnumerable<Text> texts)
    {
        Clear();
        foreach (var t in texts) AddText(t);
    }
}
