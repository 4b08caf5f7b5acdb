using Tarn.Engine;

namespace Tarn.Client;

/// <summary>One button of the language row: a flag with an outline on the selected language, or a link.</summary>
public sealed class LanguageIconButton : Behaviour
{
    public LanguageId language;
    public Image? flag;
    /// <summary>The language's short code, shown over a language without a flag.</summary>
    public Text? code;
    public Node? outline;
    public Button? button;
    /// <summary>Empty for a language button; a link button opens this address instead.</summary>
    public string? browserUrl;
    /// <summary>The sound of a click, on the effect channel.</summary>
    public AudioClipType soundType = AudioClipType.LanguageSelect;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        if (button != null)
        {
            // This button has a sound of its own instead of the common click.
            button.AnnouncesPress = false;
            button.OnClick.AddListener(OnClick);
        }
    }

    /// <summary>Shows the language's flag (none keeps the image as it is) and the outline when it is the selected one.</summary>
    public void Display(LanguageId shown, bool selected)
    {
        language = shown;
        if (flag != null && IconData.Instance.GetFlag(shown)?.Sprite() is { } sprite)
        {
            flag.Sprite = sprite;
            flag.Color = Color.White;
            if (code != null) code.Value = "";
        }
        else if (code != null) code.Value = CultureManager.ShortCode(shown);
        outline?.SetActive(selected);
    }

    public void OnClick()
    {
        AudioManager.Play(AudioManager.AudioType.SFX, soundType);
        if (!string.IsNullOrEmpty(browserUrl))
        {
            Browser.Open(browserUrl);
            return;
        }
        SettingsManager.ChangeLanguage(language);
    }
}
