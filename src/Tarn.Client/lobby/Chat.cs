using System.Globalization;
using System.Text.RegularExpressions;
using MessageStructures.Game;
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

/// <summary>One line of the chat as shown: its display text and channel, and its bubble once drawn.</summary>
public sealed class ChatLine
{
    public Member? sender;
    /// <summary>Whether the line has a sender (a member or a colour); notices have none.</summary>
    public bool hasSender;
    /// <summary>The sender's name, for the avatar's initial.</summary>
    public string? name;
    public LobbyColor color;
    public string text = "";
    public ChatType type;
    public bool removed;
    public ChatBubble? bubble;
}

/// <summary>
/// The chat's logic: sends typed lines, filters received ones by channel, builds their display text
/// and asks for translations. <see cref="Lines"/> holds what is shown; with a view attached (input,
/// list and templates) every line is also drawn as a <see cref="ChatBubble"/>.
/// </summary>
public sealed class ChatController : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(ChatController));
    public const string namePrefix = "<alpha=#77><b>{0}</b><alpha=#FF> <noparse>";
    public const string noparseEnd = "</noparse>";
    public const string SizeParameter = "State";
    /// <summary>The list follows new lines while its scroll bar is at most this far from the newest end.</summary>
    public const float FollowThreshold = 0.1f;
    /// <summary>Speed given to the list toward the newest line, in canvas units per second.</summary>
    public const float FollowVelocity = 100f;
    public static readonly Regex parseCheck = new("<noparse>|</noparse>", RegexOptions.CultureInvariant);

    public ChatType chatType = ChatType.Lobby;
    public bool interactable = true;
    /// <summary>Colour of each channel, indexed by <see cref="ChatType"/>; a channel without one is white.</summary>
    public List<Color> chatColor = new();

    public InputField? input;
    /// <summary>The list of bubbles; its first child is authored and stays.</summary>
    public Node? list;
    public Template? bubbleTemplate;
    public Template? stateMessageTemplate;
    public ScrollRect? scroll;
    public Animator? sizeAnimator;

    private int _size;
    private bool _refocus;

    public List<ChatLine> Lines { get; } = new();
    public event Action<ChatLine>? OnLineAdded;
    public event Action<ChatLine>? OnLineEdited;

    protected override void Awake()
    {
        LobbyManager.Lobby.OnChatMessageRecieved += OnChatMessageRecieved;
        input?.OnSubmit.AddListener(SendChatMessage);
    }

    protected override void OnDestroy()
    {
        LobbyManager.Lobby.OnChatMessageRecieved -= OnChatMessageRecieved;
        input?.OnSubmit.RemoveListener(SendChatMessage);
    }

    // The field ends its edit right after a submit; it is taken up again on the next frame.
    protected override void Update()
    {
        if (!_refocus || input == null) return;
        _refocus = false;
        input.Select();
        input.ActivateInputField();
    }

    /// <summary>Sends a typed line: trimmed of spaces, placeholders filled, wrapped as <see cref="ChatData"/>.</summary>
    private static readonly Regex TypedCommand = new(@"^/[a-z]+(\s|$)", RegexOptions.CultureInvariant);

    public void SendChatMessage(string typed)
    {
        input?.SetTextWithoutNotify("");
        var line = typed.Trim(' ');
        if (line.Length == 0) return;
        // A typed command ("/addbot 5") goes to the lobby as a command, not as a chat line.
        if (TypedCommand.IsMatch(line))
        {
            LobbyManager.SendMessage(line);
            _refocus = input != null;
            return;
        }
        var text = FillTemplate(line, DateTime.Now, User.current?.username);
        if (text == null)
        {
            LogManager.LogWarning(Tag, "Chat line is not a valid template; dropped");
            return;
        }
        var data = new ChatData { message = text, ctype = chatType, lang = LocalizationManager.selectedLanguage };
        LobbyManager.SendMessage(data.AsJson);
        _refocus = input != null;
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
                EditText(line, DisplayText(sender!, RemoveParse(translated)), data.ctype);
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
        namePrefix.Replace("{0}", RichText.Literal(sender.username)) + cleanMessage + noparseEnd;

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

    /// <summary>Adds a line from a member (or a notice without sender) in the member's lobby colour.</summary>
    public ChatLine AddText(Member? sender, string text, ChatType type) =>
        AddLine(sender, sender != null, sender != null ? LobbyManager.GetUserColor(sender) ?? LobbyColor.Unknown : LobbyColor.Unknown, text, type);

    /// <summary>Adds a line tinted with a lobby colour instead of a member's; <paramref name="name"/> gives the avatar its initial.</summary>
    public ChatLine AddText(LobbyColor color, string text, ChatType type, string? name = null) => AddLine(null, true, color, text, type, name);

    private ChatLine AddLine(Member? sender, bool hasSender, LobbyColor color, string text, ChatType type, string? name = null)
    {
        var line = new ChatLine { sender = sender, hasSender = hasSender, color = color, text = text, type = type, name = name ?? sender?.username };
        Lines.Add(line);
        if (list != null && bubbleTemplate != null)
        {
            line.bubble = bubbleTemplate.Instantiate<ChatBubble>(list);
            Style(line);
            Relayout();
            FollowNewest();
        }
        OnLineAdded?.Invoke(line);
        return line;
    }

    public void EditText(ChatLine line, string text, ChatType type)
    {
        line.text = text;
        line.type = type;
        if (line.bubble is { IsAlive: true })
        {
            Style(line);
            Relayout();
        }
        OnLineEdited?.Invoke(line);
    }

    /// <summary>The colour of a channel; white when none is authored.</summary>
    public Color ChannelColor(ChatType type)
    {
        int i = (int)type;
        return i >= 0 && i < chatColor.Count ? chatColor[i] : Color.White;
    }

    // Sender colour on the avatar and, at half alpha, the background; notices and dead lines differ.
    private void Style(ChatLine line)
    {
        var bubble = line.bubble!;
        var color = LobbyColorSetting.Instance.GetColor(line.color);
        bubble.Reset();
        bubble.SetText(line.text);
        bubble.SetSender(line.hasSender, color, line.name);
        if (bubble.background != null) bubble.background.Color = color.WithAlpha(color.A * 0.5f);
        switch (line.type)
        {
            case ChatType.All:
                bubble.SetHorizontalPadding(0, 0);
                bubble.ShowBackground(false);
                bubble.SetTextColor(ChannelColor(ChatType.All));
                break;
            case ChatType.Dead:
                bubble.ShowDeadFace();
                bubble.ShowBackground(false);
                bubble.SetTextColor(ChannelColor(ChatType.Dead));
                break;
        }
    }

    private void Relayout()
    {
        if (list?.GetComponent<RectTransform>() is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    // A reader at the newest end is carried along; one who scrolled up stays where they are.
    private void FollowNewest()
    {
        if (scroll == null) return;
        float value = scroll.VerticalScrollbar?.Value ?? scroll.VerticalNormalizedPosition;
        if (value <= FollowThreshold) scroll.Velocity = new System.Numerics.Vector2(scroll.Velocity.X, -FollowVelocity);
    }

    /// <summary>Removes every bubble and marker; the list's first child stays.</summary>
    public void Clear()
    {
        foreach (var line in Lines) line.removed = true;
        Lines.Clear();
        if (list == null) return;
        for (int i = list.Children.Count - 1; i >= 1; i--) list.Children[i].Destroy();
    }

    public void Enable()
    {
        LogManager.Log(Tag, "Enabling Chat");
        interactable = true;
        if (input != null) input.Interactable = true;
    }

    public void Disable()
    {
        LogManager.Log(Tag, "Disabling Chat");
        interactable = false;
        if (input == null) return;
        input.SetTextWithoutNotify("");
        input.Interactable = false;
    }

    /// <summary>Appends a day or night marker for a match state that has a sprite; none while the on-screen keyboard is up.</summary>
    public ChatGameStateMessage? SpawnGameStateMessage(State state)
    {
        if (list == null || stateMessageTemplate == null) return null;
        if (UISystem.Get(World).Keyboard.Visible) return null;
        var node = stateMessageTemplate.Build();
        var marker = node.GetComponent<ChatGameStateMessage>();
        if (marker == null || !marker.Show(state)) return null;
        list.AddChild(node);
        Relayout();
        FollowNewest();
        return marker;
    }

    /// <summary>The panel size now: 0, 1 or 2.</summary>
    public int Size => sizeAnimator != null && sizeAnimator.HasParameter(SizeParameter) ? sizeAnimator.GetInteger(SizeParameter) : _size;

    /// <summary>Cycles the panel through its three sizes.</summary>
    public void SwitchSize()
    {
        _size = (Size + 1) % 3;
        if (sizeAnimator != null && sizeAnimator.HasParameter(SizeParameter)) sizeAnimator.SetInteger(SizeParameter, _size);
    }
}

/// <summary>One drawn chat line: the text, the sender's avatar and face, and the background.</summary>
public sealed class ChatBubble : Behaviour
{
    public Text? text;
    public Image? avatar;
    /// <summary>The sender's initial on the avatar.</summary>
    public Text? initial;
    public Image? background;
    public Image? face;
    public string? deadFace;
    public HorizontalLayoutGroup? layout;

    private bool _captured;
    private RectOffset _padding;
    private Color _textColor;
    private string? _faceSprite;
    private Color _faceColor;

    // The authored look, so that a bubble can be styled again.
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _padding = layout?.Padding ?? default;
        _textColor = text?.Color ?? Color.White;
        _faceSprite = face?.Sprite;
        _faceColor = face?.Color ?? Color.White;
    }

    public RectOffset Padding => layout?.Padding ?? default;
    public bool BackgroundShown => background is { Enabled: true };
    public bool AvatarShown => avatar is { Node.ActiveSelf: true };
    public bool FaceShown => face is { Node.ActiveSelf: true };

    internal void Reset()
    {
        Capture();
        if (layout != null) layout.Padding = _padding;
        if (text != null) text.Color = _textColor;
        if (face != null) { face.Sprite = _faceSprite; face.Color = _faceColor; }
        if (initial != null) initial.Enabled = true;
        ShowBackground(true);
    }

    /// <summary>Shows the text with the selected language's font; right to left in such a language or for such a line.</summary>
    internal void SetText(string value)
    {
        if (text == null) return;
        LocalizationManager.SetTextDirect(text, LocalizationManager.selectedLanguage, value);
        text.RightToLeft |= Bidi.HasRightToLeft(text.ShownText);
        text.Alignment = text.RightToLeft ? TextAlignment.TopRight : TextAlignment.TopLeft;
        if (layout != null) layout.ReverseArrangement = CultureManager.IsRightToLeft(CultureManager.CurrentCulture);
    }

    internal void SetSender(bool shown, Color color, string? name)
    {
        if (avatar != null)
        {
            avatar.Node.SetActive(shown);
            avatar.Color = color;
        }
        face?.Node.SetActive(shown);
        if (initial != null) initial.Value = Initial(name);
    }

    internal void SetHorizontalPadding(float left, float right)
    {
        if (layout != null) layout.Padding = layout.Padding with { Left = left, Right = right };
    }

    internal void ShowBackground(bool shown)
    {
        if (background != null) background.Enabled = shown;
    }

    internal void SetTextColor(Color color)
    {
        if (text != null) text.Color = color;
    }

    internal void ShowDeadFace()
    {
        if (face == null) return;
        face.Sprite = deadFace;
        face.Color = Color.White;
        if (initial != null) initial.Enabled = false;
    }

    /// <summary>The first letter of a name, upper case; empty without one.</summary>
    public static string Initial(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var first = System.Globalization.StringInfo.GetNextTextElementLength(name);
        return name[..first].ToUpperInvariant();
    }
}

/// <summary>A match state and the sprite that marks it in the chat.</summary>
public sealed class StateSpritePair
{
    public State state;
    public string? sprite;
}

/// <summary>A day or night marker in the chat list.</summary>
public sealed class ChatGameStateMessage : Behaviour
{
    public List<StateSpritePair> stateSprites = new();
    public Image? image;

    /// <summary>Shows the sprite paired with a state; false when the state has none.</summary>
    public bool Show(State state)
    {
        var pair = stateSprites.FirstOrDefault(p => p.state == state);
        if (pair == null) return false;
        if (image != null) image.Sprite = pair.sprite;
        return true;
    }
}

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
