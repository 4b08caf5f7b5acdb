using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Reads the player's preferences at boot, applies the screen settings and stores changes.</summary>
public static class SettingsManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(SettingsManager));

    static SettingsManager() => ClientState.RegisterReset(Reset);

    public static LanguageId preferedLang { get; private set; } = LanguageId.English;
    public static Resolution currentResolution { get; private set; }
    public static FullScreenMode fullScreenMode { get; private set; }

    private static List<Resolution>? _supportedResolutions;

    public static IReadOnlyList<Resolution> supportedResolutions =>
        _supportedResolutions ??= (World.Current?.Screen.Resolutions ?? Array.Empty<Resolution>()).ToList();

    public static void Init()
    {
        var screen = World.Current!.Screen;
        currentResolution = new Resolution(screen.Width, screen.Height, screen.CurrentResolution.RefreshRate);
        fullScreenMode = screen.FullScreenMode;
        screen.VSyncCount = 1;

        if (UserData.Get(UserDataConstants.isFirst, true))
        {
            var system = CultureManager.SystemLanguage;
            UserData.Set(UserDataConstants.isFirst, false);
            UserData.Set(UserDataConstants.preferedLang, (int)system);
            UserData.Set(UserDataConstants.musicVolume, 1.0f);
            UserData.Set(UserDataConstants.sfxVolume, 1.0f);
            UserData.Set(UserDataConstants.autoTranslate, true);
            preferedLang = system;
        }
        else
        {
            preferedLang = (LanguageId)UserData.Get(UserDataConstants.preferedLang, (int)LanguageId.English);
        }
        // The switch's stored choice holds from the start, not only once the screen is opened.
        if (PostProcessProfile.Instance.bloom is { } bloom)
            bloom.active = UserData.Get(UserDataConstants.postProcessing, bloom.active);
    }

    /// <summary>Stores the language and switches to it; the boot-time <see cref="preferedLang"/> stays.</summary>
    public static void ChangeLanguage(LanguageId language)
    {
        UserData.Set(UserDataConstants.preferedLang, (int)language);
        LocalizationManager.ChangeLanguage(language);
    }

    public static void SetSleepTimeout(int value)
    {
        if (World.Current is { } world) world.Screen.SleepTimeout = value;
    }

    public static void ChangeResolution(Resolution resolution, FullScreenMode mode)
    {
        // Nothing read at boot (a start past the boot screen) leaves no size to apply.
        if (resolution.Width <= 0 || resolution.Height <= 0)
        {
            LogManager.LogWarning(Tag, "No resolution to apply: ", resolution);
            return;
        }
        currentResolution = resolution;
        fullScreenMode = mode;
        World.Current?.Screen.SetResolution(resolution.Width, resolution.Height, mode);
    }

    public static void ResetPreferences()
    {
        World.Current?.Preferences.DeleteAll();
        UserData.Reset();
    }

    /// <summary>Stores the music and effect players' current volumes under their keys.</summary>
    public static void SaveVolumes()
    {
        foreach (var type in Enum.GetValues<AudioManager.AudioType>())
            if (AudioManager.GetPlayer(type) is { } player)
                UserData.Set(AudioManager.VolumeKey(type), player.volume);
    }

    /// <summary>The translation service key: the setting, else the environment variable "TARN_TRANSLATE_KEY"; null without one.</summary>
    public static string? TranslationKey
    {
        get
        {
            var stored = UserData.Get<string?>(UserDataConstants.translationKey, null);
            if (!string.IsNullOrEmpty(stored)) return stored;
            var env = Environment.GetEnvironmentVariable("TARN_TRANSLATE_KEY");
            return string.IsNullOrEmpty(env) ? null : env;
        }
    }

    internal static void Reset()
    {
        preferedLang = LanguageId.English;
        _supportedResolutions = null;
    }
}
