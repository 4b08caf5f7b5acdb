/*
 * Swaps the font of both the typed text and the placeholder when the language changes, listening
 * only while the component is enabled.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Gives the input field it sits on the font of the selected language.</summary>
public sealed class LocalizedInputField : Behaviour
{
    public InputField? inputField;

    protected override void Awake() => inputField ??= Node.GetComponent<InputField>();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        // A change made while this was disabled went unheard, so enabling applies the current
        // language at once.
        OnLanguageChanged(LocalizationManager.selectedLanguage);
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language)
    {
        if (inputField == null) return;
        var font = LanguageFontSetting.Instance.GetFont(language).font;
        if (inputField.TextComponent is { } field) field.Font = font;
        if (inputField.Placeholder is Text placeholder) placeholder.Font = font;
    }
}
