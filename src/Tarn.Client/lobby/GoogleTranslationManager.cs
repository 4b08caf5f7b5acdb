/*
 * Sends a text to a web translation service and reports back through a callback taking a success
 * flag and the text. TranslateText posts the request and hands Wait to the connection as a
 * routine; Wait polls until the request ends, then parses the JSON answer. The handled failures
 * call back with false and an empty string. Host and key source are shared static state that Reset
 * restores.
 */
using Newtonsoft.Json.Linq;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Machine translation of chat lines; host and key are configuration, the key never appears in logs.</summary>
public static class GoogleTranslationManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(GoogleTranslationManager));

    static GoogleTranslationManager() => ClientState.RegisterReset(Reset);
    public const string path = "/language/translate/v2";

    /// <summary>The service's base address.</summary>
    public static string host = "https://translation.googleapis.com";
    /// <summary>The API key; null reads it from the settings or the environment.</summary>
    public static Func<string?> apiKey = () => SettingsManager.TranslationKey;

    public static void TranslateText(string source, string target, string text, Action<bool, string> callback)
    {
        var key = apiKey();
        var connection = ConnectionManager.Instance;
        // Without a key or a connection the callback runs at once, before TranslateText returns,
        // so callers must be ready for a synchronous answer.
        if (string.IsNullOrEmpty(key) || connection == null)
        {
            callback(false, "");
            return;
        }
        var form = new HttpForm()
            .AddField("Content-Type", "application/json; charset=utf-8")
            .AddField("target", target)
            .AddField("format", "text")
            .AddField("q", text);
        var request = connection.World.Http.Post(host.TrimEnd('/') + path + "?key=" + Uri.EscapeDataString(key), form);
        connection.StartRoutine(Wait(request, key, callback));
    }

    private static System.Collections.IEnumerator Wait(HttpRequest request, string key, Action<bool, string> callback)
    {
        while (!request.IsDone && !request.IsDisposed) yield return null;
        if (request.Error != null)
        {
            // Replace throws on an empty search string; TranslateText has already turned an empty
            // key away.
            LogManager.LogError(Tag, request.Error.Replace(key, "***"));
            callback(false, "");
            yield break;
        }
        string? translated = null;
        // A missing property yields null through the ?. chain, but an empty translations array or
        // a value of the wrong kind throws, so both routes end in the null check below.
        try
        {
            translated = JObject.Parse(request.Text)["data"]?["translations"]?[0]?["translatedText"]?.Value<string>();
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidOperationException or ArgumentException or InvalidCastException)
        {
            translated = null;
        }
        if (translated == null)
        {
            LogManager.LogError(Tag, "Translation answer without a text");
            callback(false, "");
            yield break;
        }
        callback(true, translated);
    }

    internal static void Reset()
    {
        host = "https://translation.googleapis.com";
        apiKey = () => SettingsManager.TranslationKey;
    }
}
