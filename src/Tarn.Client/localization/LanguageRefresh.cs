using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Runs its owner's refresh after every language change, as long as its node lives.</summary>
public sealed class LanguageRefresh : Behaviour
{
    public Action? refresh;

    protected override void Awake() => LocalizationManager.OnLanguageChanged += OnLanguageChanged;

    protected override void OnDestroy() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => refresh?.Invoke();

    /// <summary>Makes <paramref name="node"/> run <paramref name="action"/> after each language change.</summary>
    public static void Follow(Node node, Action action) => node.GetOrAddComponent<LanguageRefresh>().refresh = action;
}
