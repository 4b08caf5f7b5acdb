using System.Globalization;
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The settings screen: language buttons, volumes, switches, the resolution and screen-mode
/// choosers, scrolling credits, the way into the tutorial and the reset of all preferences.
/// </summary>
public sealed class SettingsController : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(SettingsController));


    /// <summary>The texts of the four screen modes, in the modes' order.</summary>
    public static readonly LanguageKeys[] ScreenModeKeys =
    {
        LanguageKeys.settings_fullscreen, LanguageKeys.settings_borderless,
        LanguageKeys.settings_maximizedwindow, LanguageKeys.settings_windowed,
    };

    public Node? languageButtonHolder;
    /// <summary>The language button template; its root carries a <see cref="LanguageIconButton"/>.</summary>
    public Template? languageIconButton;
    public Slider? musicSlider;
    public Slider? effectSlider;
    public SliderToggle? autoTranslateToggle;
    public SliderToggle? fullScreenToggle;
    public SliderToggle? postProcessingToggle;
    public Dropdown? resolutionDropdown;
    public Dropdown? screenModeDropdown;
    public ScrollRect? creditsScroll;
    /// <summary>Canvas units per second the credits move up.</summary>
    public float creditsScroolSpeed = 24f;
    public PostProcessProfile? postProcessingProfile;
    public List<PlatformSpesificSetting> platformSpesificSettings = new();

    private Bloom? _bloom;
    private bool _subscribed;
    private readonly List<Resolution> _shownResolutions = new();

    /// <summary>The resolutions the drop-down lists, in its order.</summary>
    public IReadOnlyList<Resolution> shownResolutions => _shownResolutions;

    protected override void Start()
    {
        _bloom = (postProcessingProfile ??= PostProcessProfile.Instance).bloom;
        LocalizationManager.OnLanguageChanged += OnLanguageChanged;
        _subscribed = true;
        if (screenModeDropdown != null) screenModeDropdown.IsExpandedChanged += OnScreenModeListShown;
        OnLanguageChanged(LocalizationManager.selectedLanguage);

        musicSlider?.SetValueWithoutNotify(AudioManager.GetPlayer(AudioManager.AudioType.Music)?.volume ?? 1f);
        effectSlider?.SetValueWithoutNotify(AudioManager.GetPlayer(AudioManager.AudioType.SFX)?.volume ?? 1f);
        SetSwitch(autoTranslateToggle, UserData.Get(UserDataConstants.autoTranslate, true));
        SetSwitch(postProcessingToggle, UserData.Get(UserDataConstants.postProcessing, _bloom is { active: true }));
        ApplyPlatformSettings();
    }

    protected override void OnEnable() => ResetCreditsPosition();

    protected override void OnDestroy()
    {
        if (_subscribed) LocalizationManager.OnLanguageChanged -= OnLanguageChanged;
        if (screenModeDropdown != null) screenModeDropdown.IsExpandedChanged -= OnScreenModeListShown;
    }

    protected override void Update()
    {
        if (creditsScroll == null) return;
        // Content moves up towards smaller y; at the end the credits start over.
        if (creditsScroll.Content is { } content && content.Rect.Height > creditsScroll.ViewRect.Rect.Height
            && creditsScroll.VerticalNormalizedPosition <= 0.0001f)
            ResetCreditsPosition();
        creditsScroll.Velocity = new Vector2(0, -creditsScroolSpeed);
    }

    private void OnLanguageChanged(LanguageId language)
    {
        // The screen's mirror puts texts, flags and controls on the reading side.
        BuildLanguageButtons(language);
        BuildResolutionChoosers();
    }

    /// <summary>One button per available language, in list order, the outline on <paramref name="current"/>.</summary>
    public void BuildLanguageButtons(LanguageId current)
    {
        if (languageButtonHolder == null || languageIconButton == null) return;
        foreach (var old in languageButtonHolder.Children.ToArray()) old.Destroy();
        foreach (var language in LocalizationManager.AvailableLanguages)
            languageIconButton.Instantiate<LanguageIconButton>(languageButtonHolder).Display(language, language == current);
    }

    /// <summary>
    /// The supported entry of the current size whose refresh rate is the current one or differs by
    /// exactly 1 (59 Hz and 60 Hz are one mode); the current resolution itself without one.
    /// </summary>
    public static Resolution ChooseResolution(IReadOnlyList<Resolution> supported, Resolution current)
    {
        foreach (var r in supported)
            if (r.Width == current.Width && r.Height == current.Height && Math.Abs(r.RefreshRate - current.RefreshRate) <= 1)
                return r;
        return current;
    }

    /// <summary>"1920 x 1080 60Hz".</summary>
    public static string ResolutionText(Resolution r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Width} x {r.Height} {r.RefreshRate}Hz");

    /// <summary>Fills both drop-downs and selects the current resolution and mode.</summary>
    public void BuildResolutionChoosers()
    {
        var choice = ChooseResolution(SettingsManager.supportedResolutions, SettingsManager.currentResolution);
        _shownResolutions.Clear();
        _shownResolutions.AddRange(SettingsManager.supportedResolutions);
        int index = _shownResolutions.IndexOf(choice);
        if (index < 0)
        {
            // Listed too, so that applying without a choice keeps the size the window has.
            _shownResolutions.Add(choice);
            index = _shownResolutions.Count - 1;
        }
        if (resolutionDropdown != null)
        {
            resolutionDropdown.ClearOptions();
            resolutionDropdown.AddOptions(_shownResolutions.Select(ResolutionText));
            resolutionDropdown.SetValueWithoutNotify(index);
        }
        if (screenModeDropdown != null)
        {
            screenModeDropdown.ClearOptions();
            screenModeDropdown.AddOptions(ScreenModeKeys.Select(LocalizationManager.GetLocalizedText));
            screenModeDropdown.SetValueWithoutNotify((int)SettingsManager.fullScreenMode);
            if (screenModeDropdown.CaptionText is { } caption) InLanguage(caption, align: false);
        }
        bool rtl = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
        foreach (var dropdown in new[] { resolutionDropdown, screenModeDropdown })
            if (dropdown?.Node.GetComponent<MirroredOptions>() is { } mirror) mirror.Enabled = rtl;
        SetSwitch(fullScreenToggle, IsFullScreen(SettingsManager.fullScreenMode));
    }

    private void OnScreenModeListShown(bool open)
    {
        if (!open || screenModeDropdown?.ListContent is not { } list) return;
        foreach (var text in list.GetComponentsInChildren<Text>()) InLanguage(text);
    }

    /// <summary>The selected language's font and the culture's direction, on the reading side unless the screen's mirror places it.</summary>
    private static void InLanguage(Text text, bool align = true)
    {
        LocalizationManager.SetTextDirect(text, LocalizationManager.selectedLanguage, text.Value);
        if (align) text.Alignment = text.RightToLeft ? TextAlignment.Right : TextAlignment.Left;
    }

    public void ApplyResolutionChanges()
    {
        if (resolutionDropdown == null || screenModeDropdown == null) return;
        int index = resolutionDropdown.Value;
        if (index < 0 || index >= _shownResolutions.Count) return;
        var mode = (FullScreenMode)Math.Clamp(screenModeDropdown.Value, 0, ScreenModeKeys.Length - 1);
        LogManager.Log(Tag, "Applying ", _shownResolutions[index], " ", mode);
        SettingsManager.ChangeResolution(_shownResolutions[index], mode);
        BuildResolutionChoosers();
    }

    public static bool IsFullScreen(FullScreenMode mode) => mode is FullScreenMode.ExclusiveFullScreen or FullScreenMode.FullScreenWindow;

    public void ChangeMusicVolume(float value) => AudioManager.SetVolume(AudioManager.AudioType.Music, value);

    public void ChangeEffectVolume(float value) => AudioManager.SetVolume(AudioManager.AudioType.SFX, value);

    /// <summary>A volume slider was let go.</summary>
    public void OnVolumeChanged() => SettingsManager.SaveVolumes();

    public void ChangeAutoTranslate()
    {
        if (Flip(autoTranslateToggle) is { } on) UserData.Set(UserDataConstants.autoTranslate, on);
    }

    /// <summary>Switches the bloom effect to match the switch and stores the choice.</summary>
    public void ChangePostProcessing()
    {
        if (Flip(postProcessingToggle) is not { } on) return;
        if (_bloom != null) _bloom.active = on;
        UserData.Set(UserDataConstants.postProcessing, on);
    }

    /// <summary>Full screen in a window of the screen's size, or a window, at the current resolution.</summary>
    public void ChangeFullScreen()
    {
        if (Flip(fullScreenToggle) is not { } on) return;
        SettingsManager.ChangeResolution(SettingsManager.currentResolution, on ? FullScreenMode.FullScreenWindow : FullScreenMode.Windowed);
        BuildResolutionChoosers();
    }

    private static bool? Flip(SliderToggle? toggle)
    {
        if (toggle == null) return null;
        toggle.Toggle();
        toggle.slider?.SetValueWithoutNotify(toggle.ToggleValue ? 1 : 0);
        return toggle.ToggleValue;
    }

    private static void SetSwitch(SliderToggle? toggle, bool on)
    {
        if (toggle == null) return;
        toggle.ToggleValue = on;
        toggle.slider?.SetValueWithoutNotify(on ? 1 : 0);
    }

    public void ResetCreditsPosition()
    {
        if (creditsScroll == null) return;
        creditsScroll.StopMovement();
        creditsScroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>Opens the tutorial, except during a match.</summary>
    public void OpenHowToPlay()
    {
        if (SceneManager.ActiveSceneName == SceneNames.Game) return;
        SceneManager.ChangeScene(SceneNames.HowToPlay);
    }

    /// <summary>Asks first; on yes every preference goes and the next start is a first start.</summary>
    public void ResetPreferences()
    {
        var notificate = UIHelper.instance?.notificate;
        if (notificate == null)
        {
            LogManager.LogWarning(Tag, "No notifications to ask with; nothing reset");
            return;
        }
        notificate.Warning(LanguageKeys.settings_reset, null,
            new NotificationButtonData(SettingsManager.ResetPreferences, LanguageKeys.yes),
            new NotificationButtonData(null, LanguageKeys.no));
    }

    /// <summary>Shows the elements of every entry that applies to the running platform.</summary>
    public void ApplyPlatformSettings()
    {
        foreach (var entry in platformSpesificSettings)
        {
            if (!entry.runtimePlatforms.Contains(PlatformSpesificSetting.runningPlatform)) continue;
            foreach (var element in entry.settingObjects) element.SetActive(true);
        }
    }
}
