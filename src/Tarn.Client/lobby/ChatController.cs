using System.Globalization;
using System.Text.RegularExpressions;
using MessageStructures;
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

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
    /// <summary>
    /// What the bubbles lie on, and the brightest a bubble may get over it: light lobby colours are
    /// laid on thinner, so the text and the dimmed name stay readable on every colour.
    /// </summary>
    public Color bubbleUnderlay = Color.FromHex("#1E2738");
    public float bubbleAlpha = 0.5f;
    public float bubbleMaxLuminance = 0.07f;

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
        if (input != null)
        {
            input.Fits = FitsServer;
            input.OnLimitReached.AddListener(OnLimitReached);
        }
    }

    private void OnLimitReached(string _) => SayTooLong();

    protected override void OnDestroy()
    {
        LobbyManager.Lobby.OnChatMessageRecieved -= OnChatMessageRecieved;
        input?.OnSubmit.RemoveListener(SendChatMessage);
        input?.OnLimitReached.RemoveListener(OnLimitReached);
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
        var line = typed.Trim(' ');
        if (line.Length == 0)
        {
            input?.SetTextWithoutNotify("");
            return;
        }
        // A line the server would refuse stays in the field, and the player is told why.
        var outgoing = Outgoing(line);
        if (outgoing.Length > ChatLimits.MaxLineLength)
        {
            SayTooLong();
            _refocus = input != null;
            return;
        }
        input?.SetTextWithoutNotify("");
        LobbyManager.SendMessage(outgoing);
        _refocus = input != null;
    }

    /// <summary>The text of the string key that tells the player a line cannot grow.</summary>
    public const string tooLongKey = "chat_too_long";

    /// <summary>Whether a typed line, sent now, stays within what the lobby server accepts.</summary>
    public bool FitsServer(string typed) => Outgoing(typed.Trim(' ')).Length <= ChatLimits.MaxLineLength;

    // What the server receives for a line: a typed command ("/addbot 5") as it is, else the chat
    // record; a line that is no valid template ("a { b") goes as typed rather than being lost.
    private string Outgoing(string line)
    {
        if (TypedCommand.IsMatch(line)) return line;
        var text = FillTemplate(line, DateTime.Now, User.current?.username) ?? line;
        return new ChatData { message = text, ctype = chatType, lang = LocalizationManager.selectedLanguage }.AsJson;
    }

    private double _toldTooLong = double.NegativeInfinity;

    private void SayTooLong()
    {
        double now = World.Time.UnscaledTime;
        if (now - _toldTooLong < UIHelper.Settings.notificationDuration) return;
        _toldTooLong = now;
        Notices.ShowInfo(LocalizationManager.GetLocalizedText(tooLongKey), nameof(LanguageKeys.unknown), UIHelper.Settings.notificationDuration);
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

    private static readonly string NameOpen = namePrefix[..namePrefix.IndexOf("{0}", StringComparison.Ordinal)];
    private static readonly string NameClose = namePrefix[(namePrefix.IndexOf("{0}", StringComparison.Ordinal) + 3)..];

    /// <summary>
    /// The text a bubble shows: the line's text with the sender's name set apart as a bidirectional
    /// isolate, so that the name stays at the start of the line whatever its script and the
    /// message's, and the message alone decides the line's direction.
    /// </summary>
    public static string ShownText(ChatLine line)
    {
        var text = line.text;
        if (!line.hasSender || !text.StartsWith(NameOpen, StringComparison.Ordinal)) return text;
        int end = text.IndexOf(NameClose, NameOpen.Length, StringComparison.Ordinal);
        if (end < 0) return text;
        return NameOpen + Bidi.FirstStrongIsolate + text[NameOpen.Length..end] + Bidi.PopDirectionalIsolate + text[end..];
    }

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

    /// <summary>A sender's colour as a bubble's background: half covering, less for a light colour.</summary>
    public Color BubbleColor(Color color)
    {
        float alpha = bubbleAlpha;
        while (alpha > 0.1f && Color.Lerp(bubbleUnderlay, color with { A = 1 }, alpha).Luminance > bubbleMaxLuminance) alpha -= 0.01f;
        return color.WithAlpha(color.A * alpha);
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
        bubble.SetText(ShownText(line));
        bubble.SetSender(line.hasSender, color, line.name);
        if (bubble.background != null) bubble.background.Color = BubbleColor(color);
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
