using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Puts single-line texts on the reading side of the selected language: left, or right for a right-to-left one.</summary>
public sealed class ReadingSideAligner : Behaviour
{
    public List<Text> texts = new();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        Align();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => Align();

    public void Align()
    {
        var side = CultureManager.IsRightToLeft(CultureManager.CurrentCulture) ? TextAlignment.Right : TextAlignment.Left;
        foreach (var text in texts) text.Alignment = side;
    }
}
