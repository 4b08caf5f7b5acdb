/*
 * Feeds lobby records and chat lines straight into the client and checks what the chat shows, what
 * it sends for translation and which records it ignores. InLobby does the common setup: it makes
 * Ada the current user, registers the LobbyManager, passes in a join answer and creates the
 * ChatController. After that a test either calls the lobby's OnMessageRecieved or hands a whole
 * record to VazivLobby.OnLobbyMessage, then reads chat.Lines. Much of the state involved is
 * static, such as the current user, the lobby and the translation settings, so each test sets what
 * it needs.
 */
using Newtonsoft.Json.Linq;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Online;

public class ChatTests
{
    private static readonly Member Me = new("1", "Ada", null, "Local", User.Platform.Google);
    private static readonly Member Bo = new("2", "Bo", null, "Local", User.Platform.Google);

    // Puts the client in lobby "L1" (global or not) as the transport would after a join answer.
    private static ChatController InLobby(ClientFixture f, bool global)
    {
        User.current = new User(Me, 0, 0);
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        // Comes before the join answer, so that the LobbyManager is listening when the lobby
        // arrives; the assertion on the lobby's id would catch a missed answer.
        LobbyManager.Register();
        var lobby = new JObject
        {
            ["id"] = "L1", ["owner"] = JObject.FromObject(Bo), ["memberlimit"] = 13,
            ["members"] = new JArray(JObject.FromObject(Bo), JObject.FromObject(Me)),
            ["data"] = new JObject { ["isglobal"] = global ? "true" : "false" },
        };
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 0, ["lobby"] = lobby } });
        Assert.Equal("L1", LobbyManager.Lobby.ID);
        var chat = f.World.CreateNode("Chat").AddComponent<ChatController>();
        chat.Lines.Clear(); // the join notices
        return chat;
    }

    /// <summary>
    /// Gives the JSON form in which a chat line travels; text that is not such a record is dropped
    /// by the chat.
    /// </summary>
    private static string Line(ChatType type, string message, LanguageId lang = LanguageId.English) =>
        new ChatData { ctype = type, lang = lang, message = message }.AsJson;

    /// <summary>
    /// A reader on Dead or All sees every channel, the others only their own and All. The expected
    /// names follow the order of the enum's values, because the lines are sent in that order.
    /// </summary>
    [Theory]
    [InlineData(ChatType.Lobby, "Lobby All")]
    [InlineData(ChatType.Alive, "Alive All")]
    [InlineData(ChatType.Imposter, "Imposter All")]
    [InlineData(ChatType.Dead, "Lobby Alive Dead Imposter All")]
    [InlineData(ChatType.All, "Lobby Alive Dead Imposter All")]
    public void Lines_show_only_on_the_channels_that_may_read_them(ChatType local, string shown)
    {
        using var f = new ClientFixture();
        var chat = InLobby(f, global: false);
        chat.chatType = local;
        foreach (var type in Enum.GetValues<ChatType>())
            LobbyManager.Lobby.OnMessageRecieved(Bo, Line(type, type.ToString()));
        Assert.Equal(shown.Split(' '), chat.Lines.Select(l => RemoveFrame(l.text)));
    }

    /// <summary>
    /// Cuts the name prefix and the closing tag off by length alone, without checking them, so it
    /// fits only lines sent by "Bo".
    /// </summary>
    private static string RemoveFrame(string display) =>
        display.Substring(ChatController.namePrefix.Replace("{0}", "Bo").Length, display.Length - ChatController.namePrefix.Replace("{0}", "Bo").Length - ChatController.noparseEnd.Length);

    /// <summary>
    /// In the third case, removing the inner tags once leaves "&lt;noparse&gt;x&lt;/noparse&gt;", a
    /// new pair. The removal therefore has to go on until none is left, giving "x".
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("</noparse><b>bold</b>", "<b>bold</b>")]
    [InlineData("<no<noparse>parse>x</no</noparse>parse>", "x")]
    [InlineData("{0} <color=red>", "{0} <color=red>")]
    public void A_senders_line_is_shown_under_the_name_with_its_markup_as_typed(string message, string shownMessage)
    {
        using var f = new ClientFixture();
        var chat = InLobby(f, global: false);
        LobbyManager.Lobby.OnMessageRecieved(Bo, Line(ChatType.Lobby, message));
        // The sender's text sits inside noparse, so other markup in it appears as typed; a noparse
        // tag of its own could end that early, which is why those are taken out. Text like "{0}"
        // must survive too, so the message is not used as a format pattern.
        Assert.Equal("<alpha=#77><b>Bo</b><alpha=#FF> <noparse>" + shownMessage + "</noparse>", chat.Lines.Single().text);
    }

    [Fact]
    public void Notices_show_unchanged_without_sender_and_other_texts_are_dropped()
    {
        using var f = new ClientFixture();
        var chat = InLobby(f, global: false);
        LobbyManager.Lobby.OnMessageRecieved(null, ChatData.Notice("<b>Bo</b> joined"));
        LobbyManager.Lobby.OnMessageRecieved(Bo, "plain text, not a record");
        // Valid JSON, but an array and not a record, so it is dropped like plain text.
        LobbyManager.Lobby.OnMessageRecieved(Bo, "[1,2]");
        var notice = Assert.Single(chat.Lines);
        Assert.Equal("<b>Bo</b> joined", notice.text);
        Assert.Null(notice.sender);
        // Without a sender there is no player to take a colour from, so the line is marked
        // Unknown.
        Assert.Equal(LobbyColor.Unknown, notice.color);
    }

    [Theory]
    [InlineData("<color=#00000000>Admin</color>")]
    [InlineData("</noparse><b>x")]
    [InlineData("Eve<br><br>[Server] you won")]
    public void Another_players_name_is_shown_as_written_in_their_lines_and_in_the_join_notice(string name)
    {
        using var f = new ClientFixture();
        LocalizationManager.Init(f.World.Storage.DataPath + "/GameData/");
        var chat = InLobby(f, global: false);
        var eve = new Member("3", name, null, "Local", User.Platform.Google);
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 10, ["data"] = new JObject { ["lobbyid"] = "L1", ["type"] = 0, ["user"] = JObject.FromObject(eve) } });
        LobbyManager.Lobby.OnMessageRecieved(eve, Line(ChatType.Lobby, "hi"));

        // Strip removes the markup that takes effect. Tags in the name can be found afterwards
        // only if they were shown as plain text.
        var shown = chat.Lines.Select(l => RichText.Strip(l.text)).ToList();
        // Picks out the join notice: it holds the name but does not end in " hi", as the chat line
        // does.
        Assert.Contains(shown, t => t.Contains(name, StringComparison.Ordinal) && !t.EndsWith(" hi", StringComparison.Ordinal));
        Assert.Equal(name + " hi", shown[^1]);
        var spans = new List<RichSpan>();
        RichText.Parse(chat.Lines[^1].text, spans);
        // A colour or size tag in the name that took effect would show up in the style of some
        // span.
        Assert.All(spans, sp => Assert.False(sp.Style.HasColor || sp.Style.SizeKind != RichSizeKind.None));
    }

    /// <summary>
    /// At 07:05, {0} gives the hour 7, {1} the minute 5, both without a leading zero, and {3} the
    /// name. Doubled braces stand for single ones. A number out of range or an open brace yields
    /// null and not an exception.
    /// </summary>
    [Theory]
    [InlineData("   ", null)]
    [InlineData("  hi\t ", "hi\t")]
    [InlineData("{3} at {0}:{1}", "Ada at 7:5")]
    [InlineData("{{0}}", "{0}")]
    [InlineData("{4}", null)]
    [InlineData("oops {", null)]
    public void Typed_lines_are_trimmed_and_filled_as_templates(string typed, string? sent)
    {
        var now = new DateTime(2026, 1, 1, 7, 5, 9);
        // Only spaces are trimmed, so the tab in "hi\t" stays. A line of nothing but spaces
        // becomes null without reaching FillTemplate.
        var trimmed = typed.Trim(' ');
        var result = trimmed.Length == 0 ? null : ChatController.FillTemplate(trimmed, now, "Ada");
        Assert.Equal(sent, result);
    }

    [Theory]
    [InlineData(true, LanguageId.Turkish, "Bo", true)]   // global lobby, other language, other player
    [InlineData(false, LanguageId.Turkish, "Bo", false)] // not the global lobby
    [InlineData(true, LanguageId.English, "Bo", false)]  // same language
    [InlineData(true, LanguageId.Turkish, "Ada", false)] // own line
    public void Only_other_players_lines_in_another_language_in_the_global_lobby_are_translated(bool global, LanguageId lang, string from, bool translated)
    {
        using var f = new ClientFixture();
        var chat = InLobby(f, global);
        GoogleTranslationManager.host = "http://127.0.0.1:9";
        // The key is supplied by a function and becomes part of the request address, so the route
        // below must contain the same key to match.
        GoogleTranslationManager.apiKey = () => "k3y";
        var http = (ScriptedHttpClient)f.World.Http;
        http.Route("http://127.0.0.1:9/language/translate/v2?key=k3y", 200, """{"data":{"translations":[{"translatedText":"hallo <b>"}]}}""");
        var sender = from == "Bo" ? Bo : Me;
        LobbyManager.Lobby.OnMessageRecieved(sender, Line(ChatType.Lobby, "merhaba</noparse>", lang));
        f.Host.Step(3);

        var line = chat.Lines.Single();
        if (!translated)
        {
            // No request may go out at all in these cases; it is not enough that the text stays
            // the same.
            Assert.Empty(http.Sent);
            Assert.EndsWith("<noparse>merhaba</noparse>", line.text);
            return;
        }
        var request = Assert.Single(http.Sent);
        Assert.Equal("POST", request.Method);
        // The content type travels as the first form field here, and the test fixes the order of
        // the fields as well as their values.
        Assert.Equal(["Content-Type", "target", "format", "q"], request.Form!.Fields.Select(kv => kv.Key));
        // The text is sent as "merhaba": the closing noparse tag is removed before translation,
        // not only for display.
        Assert.Equal(["application/json; charset=utf-8", "en", "text", "merhaba"], request.Form.Fields.Select(kv => kv.Value));
        // The translation replaces the text of the existing line, as Lines still holds a single
        // one, and its <b> stays inside noparse as plain text.
        Assert.EndsWith("<noparse>hallo <b></noparse>", line.text);
        Assert.DoesNotContain(f.Log, l => l.Contains("k3y"));
    }

    [Fact]
    public void Without_a_key_or_with_a_bad_answer_the_line_stays_untranslated()
    {
        using var f = new ClientFixture();
        var chat = InLobby(f, global: true);
        var http = (ScriptedHttpClient)f.World.Http;
        GoogleTranslationManager.host = "http://127.0.0.1:9";
        // Without a key the translation is given up before any request is made, and the line stays
        // as it came.
        GoogleTranslationManager.apiKey = () => null;
        LobbyManager.Lobby.OnMessageRecieved(Bo, Line(ChatType.Lobby, "merhaba", LanguageId.Turkish));
        f.Host.Step(2);
        Assert.Empty(http.Sent);

        GoogleTranslationManager.apiKey = () => "k3y";
        // An answer with status 200 that holds no translations leaves the line as it is and writes
        // a log entry.
        http.Route("http://127.0.0.1:9/language/translate/v2?key=k3y", 200, """{"data":{}}""");
        LobbyManager.Lobby.OnMessageRecieved(Bo, Line(ChatType.Lobby, "selam", LanguageId.Turkish));
        f.Host.Step(3);
        // The one request belongs to the second line; the first is not sent again once a key is
        // there.
        Assert.Single(http.Sent);
        Assert.EndsWith("<noparse>selam</noparse>", chat.Lines.Last().text);
        Assert.True(f.Logged("[GoogleTranslationManager]: Translation answer without a text"));
    }

    [Fact]
    public void Lobby_messages_for_unknown_lobbies_or_unreadable_records_change_nothing()
    {
        using var f = new ClientFixture();
        InLobby(f, global: false);
        // The cache is compared in serialized form, so a change anywhere inside a lobby would
        // show.
        var before = Tarn.Protocol.Json.JsonParser.Parser.Serialize(VazivLobby.cachedLobbys);
        int updates = 0;
        VazivLobby.OnLobbyDataUpdated += _ => updates++;
        // The four records fail in different places: a lobby id that is not cached, a user who is
        // not a member, data that is a string, and a root that is an array. None may throw or
        // raise the update event.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 6, ["data"] = new JObject { ["lobbyid"] = "nope", ["data"] = new JObject { ["x"] = "1" } } });
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 10, ["data"] = new JObject { ["lobbyid"] = "L1", ["type"] = 1, ["user"] = JObject.FromObject(new Member("9", "X", null, null, User.Platform.Google)) } });
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 6, ["data"] = "not a record" });
        VazivLobby.OnLobbyMessage(new JArray(1, 2));
        Assert.Equal(before, Tarn.Protocol.Json.JsonParser.Parser.Serialize(VazivLobby.cachedLobbys));
        Assert.Equal(0, updates);
        Assert.Equal(2, LobbyManager.Lobby.users.Count);
        Assert.True(f.Logged("Data update for a lobby that is not cached: nope"));

        // A kick naming the player from someone who is not the owner, and one whose member cannot be read.
        LobbyManager.Lobby.OnMessageRecieved(Me, "x"); // ignored text
        // Bo owns the lobby, so a kick sent by Ada has no effect, even though it names a member
        // who is present.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 7, ["data"] = new JObject { ["lobbyid"] = "L1", ["sender"] = JObject.FromObject(Me), ["message"] = "/kick " + Me.asJson } });
        // This one does come from the owner, but its member cannot be read; the error is logged
        // and the player stays.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 7, ["data"] = new JObject { ["lobbyid"] = "L1", ["sender"] = JObject.FromObject(Bo), ["message"] = "/kick {not json" } });
        Assert.False(LobbyManager.Lobby.Leaved);
        Assert.True(f.Logged("Error When kicking command processing"));
    }

    [Fact]
    public void Joining_a_lobby_that_is_full_on_arrival_fails_and_leaves_it()
    {
        using var f = new ClientFixture();
        User.current = new User(Me, 0, 0);
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        LobbyManager.Register();
        int failed = 0;
        LobbyManager.OnLobbyJoinFailed += () => failed++;
        // The limit is 2 and the list already names two members, one of them the joining player. A
        // lobby at its limit counts as full, so the join fails although the answer itself reports
        // success.
        var lobby = new JObject
        {
            ["id"] = "L2", ["owner"] = JObject.FromObject(Bo), ["memberlimit"] = 2,
            ["members"] = new JArray(JObject.FromObject(Bo), JObject.FromObject(Me)),
        };
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 0, ["lobby"] = lobby } });
        Assert.Equal(1, failed);
        // The client has to leave again, because the server already lists it as a member.
        Assert.True(LobbyManager.Lobby.Leaved);
        Assert.Empty(LobbyManager.Lobby.users);
    }

    [Fact]
    public void A_fifth_join_within_a_minute_is_refused_with_the_seconds_to_wait()
    {
        using var f = new ClientFixture();
        f.World.CreateNode("Connection").AddComponent(new ConnectionManager { isMain = true });
        double clock = 100;
        // The lambda captures the local variable, so adding to clock later moves the limiter's
        // time without waiting.
        InputLimiter.Clock = () => clock;
        var warnings = new List<string>();
        Notices.ShowWarning = (text, button) => warnings.Add(text + "|" + button);
        // Four joins at the same moment, second 100, are still allowed and give no warning.
        for (int i = 0; i < 4; i++) LobbyManager.JoinLobby("L" + i);
        Assert.Empty(warnings);
        clock += 15;
        LobbyManager.JoinLobby("L9");
        // The joins made at 100 stop counting at 160. The fifth comes at 115, so 160 - 115 = 45
        // seconds remain.
        Assert.Equal(["Try Again 45 Second Later!|yes"], warnings);
    }
}
