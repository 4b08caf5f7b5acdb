/*
 * Wraps a FontSizeGroup as a component: callers manage the texts through it, and it equalizes them
 * again on enabling and on each language change heard while enabled.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Texts that share one size, the smallest among them, again after every language change.</summary>
public sealed class TextFontSizeEqualizer : Behaviour
{
    private readonly FontSizeGroup _group = new();

    public IReadOnlyList<Text> texts => _group.Texts;

    public void Equalize() => _group.Equalize();

    public void AddText(Text text) => _group.AddText(text);

    public void RemoveText(Text text) => _group.RemoveText(text);

    public void Clear() => _group.Clear();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        // Catches up on a language change that came while this was disabled and unsubscribed.
        Equalize();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => Equalize();
}
