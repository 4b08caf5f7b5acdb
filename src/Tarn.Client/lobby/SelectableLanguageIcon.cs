using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A language flag that can be selected; the list rows show one that cannot be clicked.</summary>
public sealed class SelectableLanguageIcon : Behaviour
{
    public static event Action<SelectableLanguageIcon>? OnClicked;

    static SelectableLanguageIcon() => ClientState.RegisterReset(ResetStatics);

    public LanguageId language;
    public Image? flag;
    public Node? outline;
    public Button? button;
    /// <summary>Shown instead of a flag for a language that has none.</summary>
    public Text? code;

    public bool IsSelected => outline != null && outline.ActiveSelf;

    /// <summary>Shows the flag of the language when the icon database has one; otherwise the authored image stays.</summary>
    public void Init(LanguageId value)
    {
        language = value;
        var entry = IconData.Instance.GetFlag(value);
        if (entry?.sprite != null && flag != null)
        {
            flag.Sprite = entry.sprite;
            flag.PreserveAspect = true;
            // Flags keep their own colours; the grey is only the flagless placeholder's.
            flag.Color = Color.White;
        }
        if (code != null) code.Value = entry?.sprite != null ? "" : CultureManager.ShortCode(value);
    }

    public void Click() => OnClicked?.Invoke(this);

    public void Select() => outline?.SetActive(true);

    public void DeSelect() => outline?.SetActive(false);

    /// <summary>Not clickable, drawn as when it is.</summary>
    public void MakeStatic()
    {
        if (button == null) return;
        button.Colors = button.Colors with { DisabledColor = Color.White };
        button.Interactable = false;
    }


    internal static void ResetStatics() => OnClicked = null;
}
