namespace Tarn.Client;

/// <summary>
/// Where the logic asks for a notification box. The notification layer installs its boxes here;
/// until then each request is logged.
/// </summary>
public static class Notices
{
    private static readonly string Tag = LogManager.Prefix(nameof(Notices));

    static Notices() => ClientState.RegisterReset(Reset);

    /// <summary>An error box with a localization key.</summary>
    public static Action<string> ShowError { get; set; } = DefaultError;
    /// <summary>A warning box: the text and the localization key of its one closing button.</summary>
    public static Action<string, string> ShowWarning { get; set; } = DefaultWarning;
    /// <summary>An information box: the text, the localization key of its closing button, seconds shown (0: until closed).</summary>
    public static Action<string, string, float> ShowInfo { get; set; } = DefaultInfo;
    /// <summary>Closes the screen blocker.</summary>
    public static Action CloseBlocker { get; set; } = () => { };

    public static void Reset()
    {
        ShowError = DefaultError;
        ShowWarning = DefaultWarning;
        ShowInfo = DefaultInfo;
        CloseBlocker = () => { };
    }

    private static void DefaultError(string key) => LogManager.LogError(Tag, "Error: ", key);
    private static void DefaultWarning(string text, string button) => LogManager.LogWarning(Tag, "Warning: ", text);
    private static void DefaultInfo(string text, string button, float seconds) => LogManager.Log(Tag, "Info: ", text);
}
