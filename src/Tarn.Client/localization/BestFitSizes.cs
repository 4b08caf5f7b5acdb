using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// Gives texts that shrink to fit their boxes one size through an equalizer: each text's best-fit
/// size becomes its font size, then the equalizer gives all the smallest, again after every language change.
/// </summary>
public sealed class BestFitSizes : Behaviour
{
    public TextFontSizeEqualizer? fse;
    private readonly List<(Text text, float authored)> _texts = new();
    private bool _dirty = true;

    public void Add(Text text)
    {
        _texts.Add((text, text.BestFit ? text.MaxSize : text.FontSize));
        fse?.AddText(text);
    }

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        _dirty = true;
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    // The texts change on the same event, so the sizes are taken at the end of the frame.
    private void OnLanguageChanged(LanguageId language) => _dirty = true;

    protected override void LateUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        Fit();
    }

    public void Fit()
    {
        foreach (var (text, authored) in _texts)
        {
            text.MaxSize = authored;
            text.BestFit = true;
            text.FontSize = text.Layout.FontSize;
            text.BestFit = false;
        }
        fse?.Equalize();
    }
}
