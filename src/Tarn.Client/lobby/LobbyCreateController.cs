/*
 * Builds the language icons of the form and turns its inputs into the settings of a new lobby.
 * Awake creates one icon per available language, selects the current language and subscribes to
 * two static events, which OnDestroy has to release or they would keep calling a destroyed form.
 * Icon clicks and language changes both end in Select, which leaves one icon selected.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The lobby creation form: name, privacy, roles shown on death, one language of the available ones.</summary>
public sealed class LobbyCreateController : Behaviour
{
    public const int LobbySize = 13;

    public InputField? nameInput;
    public Toggle? privacySwitch;
    public Toggle? showRolesSwitch;
    public Node? languageHolder;
    public Template? languageIconTemplate;
    public readonly List<SelectableLanguageIcon> languageIcons = new();

    public SelectableLanguageIcon? Selected => languageIcons.FirstOrDefault(i => i.IsSelected);

    protected override void Awake()
    {
        // Without a holder or template no icons exist, and Settings falls back to the language
        // selected in LocalizationManager.
        if (languageHolder != null && languageIconTemplate != null)
        {
            foreach (var language in LocalizationManager.AvailableLanguages)
            {
                var icon = languageIconTemplate.Instantiate<SelectableLanguageIcon>(languageHolder);
                icon.Init(language);
                icon.DeSelect();
                languageIcons.Add(icon);
            }
        }
        SelectLanguage(LocalizationManager.selectedLanguage);
        LocalizationManager.OnLanguageChanged += SelectLanguage;
        SelectableLanguageIcon.OnClicked += Select;
    }

    protected override void OnDestroy()
    {
        LocalizationManager.OnLanguageChanged -= SelectLanguage;
        SelectableLanguageIcon.OnClicked -= Select;
    }

    public void SelectLanguage(LanguageId language)
    {
        var icon = languageIcons.FirstOrDefault(i => i.language == language);
        // A language without an icon leaves the present selection as it is.
        if (icon != null) Select(icon);
    }

    /// <summary>Selects one of the form's icons and deselects the others.</summary>
    public void Select(SelectableLanguageIcon icon)
    {
        // The click event is static and may report an icon from outside this form; without this
        // test all of the form's icons would be deselected.
        if (!languageIcons.Contains(icon)) return;
        foreach (var other in languageIcons)
            if (!ReferenceEquals(other, icon)) other.DeSelect();
        icon.Select();
    }

    /// <summary>The settings the form describes.</summary>
    public Lobby<User>.Settings Settings()
    {
        bool isprivate = privacySwitch?.IsOn ?? false;
        var name = nameInput?.Text ?? "";
        // Only an empty name gets the localized default with the user's name; a name made of
        // spaces is kept.
        if (name.Length == 0)
            name = LocalizationManager.Format(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_name_default), User.current?.username ?? "");
        return new Lobby<User>.Settings
        {
            language = LanguageNames.Lower(Selected?.language ?? LocalizationManager.selectedLanguage),
            lobbyType = isprivate ? "True" : "False",
            name = name,
            size = LobbySize,
            showrolesondie = showRolesSwitch?.IsOn ?? true,
            isprivate = isprivate,
        };
    }

    public void CreateLobby() => GameLobbyUI.CreateLobby(Settings());
}
