using System.Globalization;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public enum ChatType
{
    Lobby = 0,
    Alive = 1,
    Dead = 2,
    Imposter = 3,
    All = 4,
}

/// <summary>The chat line record carried as the lobby chat message.</summary>
public sealed class ChatData
{
    public ChatType ctype;
    public LanguageId lang;
    public string? message;

    [Newtonsoft.Json.JsonIgnore]
    public string AsJson => JsonParser.Parser.Serialize(this);

    /// <summary>A local notice for everybody, without sender.</summary>
    public static string Notice(string text) => new ChatData { ctype = ChatType.All, message = text }.AsJson;
}

/// <summary>One line of the chat as shown: its display text and channel.</summary>
public sealed class ChatLine
{
    public Member? sender;
    public LobbyColor color;
    public string text = "";
    public ChatType type;
    public bool removed;
}

/// <summary>
/// The chat's logic: sends typed lines, filters received ones by channel, builds their display text
/// and asks for translations. The drawn panel shows <see cref="Lines"/>.
/// </summary>
public sealed class ChatController : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(ChatController));
    public const string namePrefix = "<alpha=#77><b>{0}</b><alpha=#FF> <noparse>";
    public const string noparseEnd = "</noparse>";
    public static readonly Regex parseCheck = new("<noparse>|</noparse>", RegexOptions.CultureInvariant);

    public ChatType chatType = ChatType.Lobby;
    public bool interactable = true;

    public List<ChatLine> Lines { get; } = new();
    public event Action<ChatLine>? OnLineAdded;
    public event Action<ChatLine>? OnLineEdited;

    protected override void Awake() => LobbyManager.Lobby.OnChatMessageRecieved += OnChatMessageRecieved;
    protected override void OnDestroy() => LobbyManager.Lobby.OnChatMessageRecieved -= OnChatMessageRecieved;

    /// <summary>Sends a typed line: trimmed of spaces, placeholders filled, wrapped as <see cref="ChatData"/>.</summary>
    public void SendChatMessage(string typed)
    {
        var line = typed.Trim(' ');
        if (line.Length == 0) return;
        var text = FillTemplate(line, DateTime.Now, User.current?.username);
        if (text == null)
        {
            LogManager.LogWarning(Tag, "Chat line is not a valid template; dropped");
            return;
        }
        var data = new ChatData { message = text, ctype = chatType, lang = LocalizationManager.selectedLanguage };
        LobbyManager.SendMessage(data.AsJson);
    }

    /// <summary>"{0}" hour, "{1}" minute, "{2}" second, "{3}" the player's name; doubled braces are braces. Null when invalid.</summary>
    public static string? FillTemplate(string line, DateTime now, string? username)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, line, now.Hour, now.Minute, now.Second, username ?? "");
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public void OnChatMessageRecieved(Member? sender, string text)
    {
        if (!WireRead.TryParse<ChatData>(text, out var data)) return;
        if (!Shows(chatType, data!.ctype)) return;
        var message = data.message ?? "";
        var clean = RemoveParse(message);
        var display = sender != null ? DisplayText(sender, clean) : message;
        var line = AddText(sender, display, data.ctype);
        if (ShouldTranslate(sender, data))
        {
            var target = SystemLanguageToCode.Instance.GetLanguageCode(LocalizationManager.selectedLanguage);
            if (target == null) return;
            GoogleTranslationManager.TranslateText("", target, clean, (ok, translated) =>
            {
                if (!ok || line.removed) return;
                EditText(line, DisplayText(sender!, translated), data.ctype);
            });
        }
    }

    /// <summary>Whether a player on channel <paramref name="local"/> reads a line of channel <paramref name="line"/>.</summary>
    public static bool Shows(ChatType local, ChatType line) => local switch
    {
        ChatType.Dead or ChatType.All => true,
        _ => line == local || line == ChatType.All,
    };

    public static string DisplayText(Member sender, string cleanMessage) =>
        namePrefix.Replace("{0}", sender.username ?? "") + cleanMessage + noparseEnd;

    /// <summary>Lines of other players, in another language, in the global lobby are translated.</summary>
    public static bool ShouldTranslate(Member? sender, ChatData data) =>
        sender != null
        && !(User.current != null && sender == User.current.member)
        && data.lang != LocalizationManager.selectedLanguage
        && LobbyManager.IsGlobalLobby(LobbyManager.Lobby.ID);

    /// <summary>Removes every noparse tag, again while one is left (tags assembled from fragments).</summary>
    public static string RemoveParse(string text)
    {
        while (parseCheck.IsMatch(text)) text = parseCheck.Replace(text, "");
        return text;
    }

    public ChatLine AddText(Member? sender, string text, ChatType type)
    {
        var line = new ChatLine
        {
            sender = sender,
            color = sender != null ? LobbyManager.GetUserColor(sender) ?? LobbyColor.Unknown : LobbyColor.Unknown,
            text = text,
            type = type,
        };
        Lines.Add(line);
        OnLineAdded?.Invoke(line);
        return line;
    }

    public void EditText(ChatLine line, string text, ChatType type)
    {
        line.text = text;
        line.type = type;
        OnLineEdited?.Invoke(line);
    }

    public void Clear()
    {
        foreach (var line in Lines) line.removed = true;
        Lines.Clear();
    }

    public void Enable()
    {
        LogManager.Log(Tag, "Enabling Chat");
        interactable = true;
    }

    public void Disable()
    {
        LogManager.Log(Tag, "Disabling Chat");
        interactable = false;
    }
}

/// <summary>Machine translation of chat lines; host and key are configuration, the key never appears in logs.</summary>
public static class GoogleTranslationManager
{
    private static readonly string Tag = LogManager.Prefix(nameof(GoogleTranslationManager));
    public const string path = "/language/translate/v2";

    /// <summary>The service's base address.</summary>
    public static string host = "https://translation.googleapis.com";
    /// <summary>The API key; null reads it from the settings or the environment.</summary>
    public static Func<string?> apiKey = () => SettingsManager.TranslationKey;

    public static void TranslateText(string source, string target, string text, Action<bool, string> callback)
    {
        var key = apiKey();
        var connection = ConnectionManager.Instance;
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
            LogManager.LogError(Tag, request.Error.Replace(key, "***"));
            callback(false, "");
            yield break;
        }
        string? translated = null;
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
