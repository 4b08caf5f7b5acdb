using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Shows one localization key on the text it sits on, in the selected language.</summary>
public sealed class LocalizedText : Component
{
    public Text? text;
    public LanguageKeys key;
    /// <summary>A string key of the language files shown instead of <see cref="key"/> (texts beyond the enumeration).</summary>
    public string? stringKey;
    /// <summary>The arguments of the key's placeholders, in order.</summary>
    public List<string> formattingParams = new();

    protected override void Awake()
    {
        text ??= Node.GetComponent<Text>();
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        Refresh();
    }

    protected override void OnDestroy() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => Refresh();

    /// <summary>Shows the key again, with font and direction of the selected language.</summary>
    public void Refresh()
    {
        if (text == null) return;
        var args = formattingParams.Cast<object?>().ToArray();
        if (stringKey != null) LocalizationManager.SetText(text, stringKey, args);
        else LocalizationManager.SetText(text, key, args);
    }
}
