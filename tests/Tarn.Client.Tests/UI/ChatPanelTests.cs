/*
 * Tests the chat panel on a headless UI fixture: bubble styling, channel colours, panel sizes,
 * markers, scrolling, input and text direction. Most tests build the panel through one helper, act
 * on its controller and step frames before they read layout or scroll state. Tests that need a
 * sender's colour first join a fake lobby, then hand a serialised line to the lobby's message
 * handler and look at the last line the panel holds. The others add lines straight to the
 * controller.
 */
using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.UI;

public class ChatPanelTests
{
    private static readonly Member Me = new("1", "Ada", null, "Local", User.Platform.Google);
    private static readonly Member Bo = new("2", "Bo", null, "Local", User.Platform.Google);

    private sealed class FakeKeyboard : IOnScreenKeyboard
    {
        public bool Visible { get; set; }
        public float Height => 300;
    }

    // The panel in a 440x600 area of the canvas.
    private static ChatController Panel(UiFixture f)
    {
        var area = Widgets.Place(f.Canvas, "Area", 0, 0, 440, 600);
        var chat = ChatPanel.Build(area);
        // One frame runs before the panel is handed out, so a test starts with a panel that has
        // been through an update.
        f.Host.Step();
        return chat;
    }

    // Joins lobby "L1" with Bo wearing blue, as the transport would after a join answer.
    private static void JoinLobby(UiFixture f)
    {
        // The current user, the main connection and the lobby registration are set up before the
        // join answer is delivered at the end.
        User.current = new User(Me, 0, 0);
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        LobbyManager.Register();
        // The colours travel as a JSON string inside the lobby's data, not as a nested array, so
        // they are serialised separately here.
        var colors = JsonParser.Parser.Serialize(new List<LobbyUserColor> { new() { user = Bo, color = LobbyColor.Blue } });
        var lobby = new JObject
        {
            ["id"] = "L1", ["owner"] = JObject.FromObject(Bo), ["memberlimit"] = 13,
            ["members"] = new JArray(JObject.FromObject(Bo), JObject.FromObject(Me)),
            ["data"] = new JObject { ["isglobal"] = "false", ["lobbycolors"] = colors },
        };
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 0, ["lobby"] = lobby } });
    }

    /// <summary>
    /// The lobby's handler takes a line as JSON text, so type and message are packed the way a sent
    /// line would be.
    /// </summary>
    private static string Line(ChatType type, string message) => new ChatData { ctype = type, message = message }.AsJson;

    [Theory]
    [InlineData(ChatType.Lobby, true)]
    [InlineData(ChatType.Alive, true)]
    [InlineData(ChatType.Imposter, true)]
    [InlineData(ChatType.Dead, true)]
    [InlineData(ChatType.All, true)]
    [InlineData(ChatType.Lobby, false)]
    [InlineData(ChatType.Dead, false)]
    [InlineData(ChatType.All, false)]
    public void Bubbles_take_the_senders_colour_and_the_style_of_their_channel(ChatType type, bool withSender)
    {
        using var f = new UiFixture();
        JoinLobby(f);
        var chat = Panel(f);
        chat.chatType = ChatType.Dead; // reads every channel
        // A null sender stands for a line that belongs to no member; the bubble must then show
        // neither avatar nor face.
        LobbyManager.Lobby.OnMessageRecieved(withSender ? Bo : null, Line(type, "hi"));

        var bubble = chat.Lines.Last().bubble!;
        var blue = LobbyColorSetting.Instance.GetColor(LobbyColor.Blue);
        Assert.Equal(withSender, bubble.AvatarShown);
        Assert.Equal(withSender, bubble.FaceShown);
        if (withSender)
        {
            Assert.Equal(blue, bubble.avatar!.Color);
            // The background is not the raw lobby colour but what BubbleColor makes of it, while
            // the avatar above takes the colour unchanged.
            Assert.Equal(chat.BubbleColor(blue), bubble.background!.Color);
        }
        // All and Dead lines drop the background and take their channel's colour for the text;
        // Lobby, Alive and Imposter lines keep the background and the standard text colour.
        bool channelStyled = type is ChatType.All or ChatType.Dead;
        Assert.Equal(!channelStyled, bubble.BackgroundShown);
        Assert.Equal(channelStyled ? chat.ChannelColor(type) : Widgets.TextColor, bubble.text!.Color);
        // Comparing two booleans checks both directions: a Dead line has the dead face, and a line
        // of another type must not have it, with or without a sender.
        Assert.Equal(type == ChatType.Dead, bubble.face!.Sprite == ChatSprites.DeadFace);
        var padding = bubble.Padding;
        Assert.Equal(type == ChatType.All, padding.Left == 0 && padding.Right == 0);
    }

    [Fact]
    public void A_channel_without_a_colour_is_white()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        // With a single entry in the list, Lobby finds red and All has no entry of its own, which
        // must give white rather than an index error.
        chat.chatColor = new List<Color> { Color.Red };
        Assert.Equal(Color.Red, chat.ChannelColor(ChatType.Lobby));
        Assert.Equal(Color.White, chat.ChannelColor(ChatType.All));
    }

    [Fact]
    public void Clear_removes_bubbles_and_markers_but_keeps_the_first_child()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        // The list already has one child before a line is added; this is the one Clear must leave
        // in place.
        var first = chat.list!.Children[0];
        var line = chat.AddText(LobbyColor.Red, "one", ChatType.Lobby);
        chat.AddText((Member?)null, "two", ChatType.All);
        chat.SpawnGameStateMessage(State.NightTransition);
        // Four children: the one that was there, two bubbles and one marker.
        Assert.Equal(4, chat.list.Children.Count);

        chat.Clear();
        // A frame is run before the children are counted, so that removed nodes have left the
        // list.
        f.Host.Step();
        Assert.Same(first, Assert.Single(chat.list.Children));
        Assert.Empty(chat.Lines);
        // The caller still holds the line object after its bubble is gone, and this flag is how it
        // can tell.
        Assert.True(line.removed);
    }

    [Fact]
    public void SwitchSize_cycles_the_panel_through_three_sizes()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        var rt = chat.Node.GetComponent<RectTransform>()!;
        // The starting size is recorded too, so the list ends with four entries and the last must
        // equal the first.
        var seen = new List<(int size, float top)> { (chat.Size, rt.AnchorMin.Y) };
        for (int i = 0; i < 3; i++)
        {
            chat.SwitchSize();
            // Twenty frames let the panel reach its new top before the anchor is read.
            f.Host.Step(20);
            seen.Add((chat.Size, rt.AnchorMin.Y));
        }
        var t = ChatPanel.SizeTops;
        Assert.Equal([(0, t[0]), (1, t[1]), (2, t[2]), (0, t[0])], seen);
    }

    [Theory]
    [InlineData(State.DayTransition, ChatSprites.Day)]
    [InlineData(State.NightTransition, ChatSprites.Night)]
    [InlineData(State.DayVoting, null)]
    [InlineData(State.NightActionShow, null)]
    public void Markers_are_added_only_for_states_with_a_sprite_and_not_under_the_keyboard(State state, string? sprite)
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        var keyboard = new FakeKeyboard { Visible = true };
        UISystem.Get(f.World).Keyboard = keyboard;
        // With the keyboard up no marker is made, even for the two states that have a sprite.
        Assert.Null(chat.SpawnGameStateMessage(state));

        keyboard.Visible = false;
        var marker = chat.SpawnGameStateMessage(state);
        // A missing marker gives null here, which matches the null sprite of the states without
        // one.
        Assert.Equal(sprite, marker?.image!.Sprite);
        // The count includes the child that the list starts with, so 1 means nothing was added and
        // 2 means one marker.
        Assert.Equal(sprite == null ? 1 : 2, chat.list!.Children.Count);
    }

    // Fills the list well past the view and puts the reader at the top or the newest end.
    private static (ChatController chat, ScrollRect scroll) Scrolled(UiFixture f, float position)
    {
        var chat = Panel(f);
        for (int i = 0; i < 30; i++) chat.AddText(LobbyColor.Green, "line " + i, ChatType.Lobby);
        var scroll = chat.scroll!;
        f.Host.Step(60);
        // Position 0 is the newest end and 1 is the top of the list.
        scroll.VerticalNormalizedPosition = position;
        // Leftover velocity is cleared, so a velocity seen later in a test can only come from the
        // line that test adds.
        scroll.StopMovement();
        f.Host.Step(2);
        return (chat, scroll);
    }

    [Fact]
    public void At_the_newest_end_the_list_follows_a_new_line()
    {
        using var f = new UiFixture();
        var (chat, scroll) = Scrolled(f, 0);
        var line = chat.AddText(LobbyColor.Green, "newest", ChatType.Lobby);
        // Following is a scroll movement and not a jump: velocity is set as soon as the line is
        // added, and the frames below carry it to the end.
        Assert.NotEqual(0, scroll.Velocity.Y);
        f.Host.Step(100);
        var bubble = line.bubble!.Node.GetComponent<RectTransform>()!.Rect;
        var view = scroll.Viewport!.Rect;
        // Y grows downwards, so the newest line is in view when its bottom is not below the view's
        // bottom; one unit is allowed for rounding.
        Assert.True(bubble.Bottom <= view.Bottom + 1, $"newest line at {bubble}, view {view}");
    }

    [Fact]
    public void A_reader_who_scrolled_up_is_not_moved()
    {
        using var f = new UiFixture();
        var (chat, scroll) = Scrolled(f, 1);
        chat.AddText(LobbyColor.Green, "newest", ChatType.Lobby);
        // Checked before a frame runs, since AddText itself would have started the movement.
        Assert.Equal(0, scroll.Velocity.Y);
        f.Host.Step(30);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void EditText_replaces_a_live_bubbles_text_and_lays_it_out_at_once()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        var line = chat.AddText(LobbyColor.Red, "short", ChatType.Lobby);
        var rt = line.bubble!.Node.GetComponent<RectTransform>()!;
        float before = rt.Rect.Height;

        var longer = string.Join(" ", Enumerable.Repeat("a much longer translated line", 8));
        // No frame is stepped between the edit and the checks, so the new height must come from
        // EditText itself and not from the next layout pass.
        chat.EditText(line, longer, ChatType.Lobby);
        Assert.Equal(longer, line.bubble.text!.Value);
        // The phrase repeated eight times has to wrap over several lines, hence more than twice
        // the height of the one-word bubble.
        Assert.True(rt.Rect.Height > before * 2, $"height {rt.Rect.Height} after {before}");
    }

    [Fact]
    public void Return_sends_empties_and_keeps_the_field_focused_and_Disable_locks_it()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        var input = chat.input!;
        input.Select();
        input.Text = "  hello ";
        // Press and release are seen in separate frames, and the last steps give the field time to
        // take the focus back after sending.
        f.World.Input.SetKey(Key.Return, true);
        f.Host.Step();
        f.World.Input.SetKey(Key.Return, false);
        f.Host.Step(2);
        Assert.Equal("", input.Text);
        Assert.True(input.IsFocused);

        // Disable must also throw away an unsent draft, not just lock the field.
        input.Text = "draft";
        chat.Disable();
        Assert.Equal("", input.Text);
        Assert.False(input.Interactable);
        chat.Enable();
        Assert.True(input.Interactable);
    }

    /// <summary>
    /// Letters in the message decide its direction whatever the language is: an English line stays
    /// left to right under Arabic. Only a message without letters, such as an emoji with digits,
    /// falls back to the language, so the same text appears once for each direction.
    /// </summary>
    [Theory]
    [InlineData(LanguageId.English, "Hello مرحبا (test) 日本語 😀", false)]
    [InlineData(LanguageId.English, "مرحبا Tarn 123 (رسالة)", true)]
    [InlineData(LanguageId.Arabic, "hi there (ok)", false)]
    [InlineData(LanguageId.Arabic, "😀 123", true)]
    [InlineData(LanguageId.English, "😀 123", false)]
    public void A_bubble_takes_the_direction_of_its_message_and_keeps_the_name_at_the_start(LanguageId language, string message, bool rightToLeft)
    {
        using var f = new UiFixture();
        Assert.True(LocalizationManager.ChangeLanguage(language));
        JoinLobby(f);
        var chat = Panel(f);
        LobbyManager.Lobby.OnMessageRecieved(Bo, Line(ChatType.Lobby, message));

        var text = chat.Lines.Last().bubble!.text!;
        Assert.Equal(rightToLeft, text.RightToLeft);
        Assert.Equal(rightToLeft ? TextAlignment.TopRight : TextAlignment.TopLeft, text.Alignment);
        var layout = text.Layout;
        var first = layout.Lines[0];
        // Only runs of the first visual line count, and those without width are left out because
        // they would distort the leftmost and rightmost edges.
        var runs = layout.Runs.Skip(first.FirstRun).Take(first.RunCount).Where(r => r.Width > 0).ToList();
        int at = layout.Plain.IndexOf("Bo", StringComparison.Ordinal);
        // The name's run is the one whose character range contains the position of "Bo" in the
        // plain text; Single fails if no run with width covers it.
        var name = runs.Single(r => r.Start <= at && at < r.Start + r.Length);
        // The name is the first thing read: leftmost in a left-to-right line, rightmost in a right-to-left one.
        if (rightToLeft) Assert.Equal(runs.Max(r => r.X + r.Width), name.X + name.Width, 3);
        else Assert.Equal(runs.Min(r => r.X), name.X, 3);
    }

    [Fact]
    public void On_every_lobby_colour_a_bubble_keeps_its_text_and_the_dimmed_name_readable()
    {
        using var f = new UiFixture();
        var chat = Panel(f);
        foreach (var lobbyColor in Enum.GetValues<LobbyColor>())
        {
            var color = LobbyColorSetting.Instance.GetColor(lobbyColor);
            // Fully transparent colours have no bubble to read, and they would make the division
            // by alpha below a division by zero.
            if (color.A == 0) continue;
            var bubble = chat.BubbleColor(color);
            Assert.InRange(bubble.A, 0.1f, 0.5f);
            // Works out the colour the eye sees: the underlay mixed with the opaque lobby colour
            // by the bubble's share of the original alpha. For an opaque colour and a bubble alpha
            // of 0.25 that is a quarter lobby colour and three quarters underlay.
            var shown = Color.Lerp(chat.bubbleUnderlay, color with { A = 1 }, bubble.A / color.A);
            // The name is the text colour at the alpha its markup gives it (#77).
            var name = Color.Lerp(shown, Widgets.TextColor, 0x77 / 255f);
            // The dimmed name is held to a lower contrast than the message text, 2.6 against 6,
            // because its alpha of about 0.47 already pulls it towards the bubble.
            Assert.True(Color.Contrast(Widgets.TextColor, shown) >= 6, $"{lobbyColor}: text {Color.Contrast(Widgets.TextColor, shown)}");
            Assert.True(Color.Contrast(name, shown) >= 2.6, $"{lobbyColor}: name {Color.Contrast(name, shown)}");
        }
        // Dark colours keep the half-covering bubble.
        var red = LobbyColorSetting.Instance.GetColor(LobbyColor.Red);
        Assert.Equal(0.5f, chat.BubbleColor(red).A, 3);
    }
}
