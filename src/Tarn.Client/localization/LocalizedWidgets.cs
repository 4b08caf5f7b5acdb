using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Shows one localization key on the text it sits on, in the selected language.</summary>
public sealed class LocalizedText : Component
{
    public Text? text;
    public LanguageKeys key;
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
        LocalizationManager.SetText(text, key, formattingParams.Cast<object?>().ToArray());
    }
}

/// <summary>Gives the input field it sits on the font of the selected language.</summary>
public sealed class LocalizedInputField : Behaviour
{
    public InputField? inputField;

    protected override void Awake() => inputField ??= Node.GetComponent<InputField>();

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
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
        Equalize();
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(LanguageId language) => Equalize();
}

/// <summary>Gives the option texts of a drop-down's open list one size, through the equalizer beside it.</summary>
public sealed class LocalizedDropdown : Component
{
    public TextFontSizeEqualizer? fse;
    public Dropdown? dropdown;
    public List<Text> dropdownOptions = new();
    public bool dropdownOpen;

    protected override void Awake()
    {
        fse ??= Node.GetComponent<TextFontSizeEqualizer>();
        dropdown ??= Node.GetComponent<Dropdown>();
    }

    protected override void Update()
    {
        if (dropdown == null) return;
        if (!dropdown.IsExpanded)
        {
            dropdownOpen = false;
            return;
        }
        if (dropdownOpen) return;
        dropdownOpen = true;
        dropdown.Show();
        dropdownOptions = dropdown.ListContent?.GetComponentsInChildren<Text>() ?? new List<Text>();
        if (fse == null) return;
        fse.Clear();
        foreach (var option in dropdownOptions) fse.AddText(option);
    }
}

/// <summary>Puts the canvas of its object on a named sorting layer.</summary>
public sealed class DropdownSortingLayerFixer : Component
{
    public string _SortingLayerName = "Default";

    protected override void Awake()
    {
        var canvas = Node.GetComponent<Canvas>();
        if (canvas != null) canvas.SortingLayerName = _SortingLayerName;
    }
}
