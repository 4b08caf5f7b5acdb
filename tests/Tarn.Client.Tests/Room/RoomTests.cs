/*
 * Drives the lobby room of the real menu scene as the player Ada, with RoomSetup playing the lobby
 * server over a loopback connection. Say, Data and Owner return once the client has handled the
 * message, so asserts on the client can follow directly. What the client sends arrives later, so
 * those checks wait with Settle or Until first. Commands, chat and edits pass an input limiter
 * whose clock stands still until Later moves it, which is why Later stands between two actions of
 * the player. The last test adds a second loopback server as the match server.
 */
using Tarn.Engine;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Lobby;
using Tarn.Client.Content;
using Tarn.Client.Tests.Net;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using static Tarn.Client.Tests.Room.RoomSetup;
using Key = Tarn.Client.GameLobby.LobbyDataKey;
using LobbyType = MessageStructures.Lobby.Type;

namespace Tarn.Client.Tests.Room;

public class RoomTests
{
    /// <summary>
    /// Compares the whole line, trailing space included, so the count covers exactly the signal the
    /// client sends.
    /// </summary>
    private static int ReadyPings(RoomSetup s) => s.ChatSent().Count(m => m == "/ready ");

    [Fact]
    public async Task The_own_colour_change_marks_the_player_ready_and_sends_the_ready_signal_once()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Bob, 13, null, Bob, Me);
        var mine = s.Members.Row(Me)!;
        Assert.False(mine.ready);
        Assert.True(mine.readyPanel!.ActiveSelf);

        // Moves the limiter on from whatever the join sent, so that the ready signal is not held
        // back by it.
        s.Later();
        // The server's ready list names Bob alone. Ada's ready state therefore comes from the
        // client reacting to her own new colour, not from the server.
        s.Data(new() { [Key.lobbycolors] = Colors((Bob, LobbyColor.White), (Me, LobbyColor.Green)), [Key.readyStates] = Ready((Bob, true)) });
        Assert.Equal((LobbyColor.Green, true), (mine.Color, mine.ready));
        Assert.False(mine.readyPanel.ActiveSelf);
        Assert.False(s.Members.readyButton!.ActiveSelf);
        Assert.Equal(LobbyColorSetting.Instance.GetColor(LobbyColor.Green), mine.colorStripe!.Color);

        // A second change of the own colour, and a colour change of someone else, send nothing more.
        s.Later();
        // Ada is again missing from the ready list while both colours change, which would trigger
        // a second signal if the client did not remember the first.
        s.Data(new() { [Key.lobbycolors] = Colors((Bob, LobbyColor.Blue), (Me, LobbyColor.Red)), [Key.readyStates] = Ready((Bob, true)) });
        var taken = s.Members.colorShowers.Where(c => c.Taken).Select(c => c.color).OrderBy(c => c);
        // The colours held before, White and Green, must be free again; sorting makes the check
        // independent of the order of the colour buttons.
        Assert.Equal(new[] { LobbyColor.Blue, LobbyColor.Red }, taken);
        // Time for a surplus signal to pass the limiter and reach the server; without it the count
        // of 1 could be read too early.
        s.Later();
        s.Settle();
        Assert.Equal(1, ReadyPings(s));
    }

    [Fact]
    public async Task A_typed_command_goes_to_the_lobby_as_is_and_other_lines_as_chat_records()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Me, 13, null, Me);
        var chat = s.Room.chat!;
        s.Later(); // past the spacing of the join's own colour request
        // Surrounding spaces are trimmed before the line is judged, so this one leaves as the bare
        // command "/addbot 5".
        chat.SendChatMessage("  /addbot 5 ");
        s.Later();
        // A slash followed by a space is no command, so the line travels inside a ChatData record.
        chat.SendChatMessage("/ not a command");
        s.Later();
        // {3} is replaced by the player's name, giving "Ada /addbot". The slash is then not at the
        // start, so the line remains chat.
        chat.SendChatMessage("{3} /addbot");
        s.Later();
        s.Settle();
        // Drops the lines the client sends by itself, so that the three typed ones remain in
        // order.
        var sent = s.ChatSent().Where(m => !m.StartsWith("/ready", StringComparison.Ordinal) && !m.StartsWith("/availablecolor", StringComparison.Ordinal)).ToList();
        Assert.True(sent.Count == 3, string.Join(" | ", s.ChatSent()));
        Assert.Equal("/addbot 5", sent[0]);
        Assert.Equal("/ not a command", JsonParser.Parser.Parse<ChatData>(sent[1])!.message);
        Assert.Equal("Ada /addbot", JsonParser.Parser.Parse<ChatData>(sent[2])!.message);
    }

    [Fact]
    public async Task A_line_keeps_to_what_the_server_accepts_and_the_player_is_told_when_it_cannot_grow()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Me, 13, null, Me);
        var chat = s.Room.chat!;
        var input = chat.input!;
        s.Later();
        input.Select();
        f.Host.Step();

        // An Arabic letter takes six characters once sent: 500 of them would be refused, so the field keeps what fits.
        input.Insert(new string('ب', 500));
        f.Host.Step();
        // At six characters a letter, 300 to 330 letters make 1800 to 1980 characters on the wire.
        // The next two asserts pin the edge: the kept text fits, and one more letter does not.
        Assert.InRange(input.Text.Length, 300, 330);
        Assert.True(chat.FitsServer(input.Text));
        Assert.False(chat.FitsServer(input.Text + "ب"));
        Assert.Equal(LocalizationManager.GetLocalizedText(ChatController.tooLongKey), s.NewestNotice());
        int kept = input.Text.Length;
        input.Insert("ب");
        // With the field full, a further letter is dropped and the text already there is left
        // alone.
        Assert.Equal(kept, input.Text.Length);

        // What fits is sent whole.
        var typed = input.Text;
        input.OnSubmit.Invoke(input.Text);
        s.Later();
        s.Settle();
        // The letter crosses the connection in its escaped form, and parsing the record gives back
        // exactly what was typed.
        Assert.Contains(s.ChatSent(), m => m.Contains("\\u0628", StringComparison.Ordinal) && JsonParser.Parser.Parse<ChatData>(m)!.message == typed);
        Assert.Equal("", input.Text);

        // A line that would only outgrow the limit on sending (a name filled in) stays in the field.
        var near = new string('x', ChatLimits.MaxLineLength - 60) + "{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}{3}";
        input.SetTextWithoutNotify(near);
        // Counts the chat lines beforehand, since a refused line must show up in two ways: nothing
        // new sent, and the text still in the field for the player to shorten.
        int before = s.ChatSent().Count;
        s.Later();
        chat.SendChatMessage(near);
        s.Later();
        s.Settle();
        Assert.Equal(before, s.ChatSent().Count);
        Assert.Equal(near, input.Text);

        // A line that is no template goes as typed.
        s.Later();
        // A lone opening brace is not a valid format string, so filling in names cannot work on
        // it; the line must still go out unchanged.
        chat.SendChatMessage("oops {");
        s.Later();
        s.Settle();
        Assert.Equal("oops {", JsonParser.Parser.Parse<ChatData>(s.ChatSent()[^1])!.message);
    }

    [Fact]
    public async Task In_a_right_to_left_language_the_room_and_its_rows_change_sides_but_the_chat_keeps_its_own_layout()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Me, 13, null, Me, Bob);
        f.Host.Step();
        var panel = MenuScreens.Instance!.Get(MenuScreens.Room)!;
        // Finds a node by name at any depth and gives its left edge; a renamed node makes the test
        // fail here with a null reference.
        float X(Node root, string name) => root.FindInDescendants(name)!.GetComponent<RectTransform>()!.Rect.X;
        var bobRow = s.Members.Row(Bob)!.Node;
        var chatInput = s.Room.chat!.input!.Node;
        // Measured relative to the chat area, because the area itself may move when the room is
        // mirrored. Only the place of the input inside it has to stay the same.
        float inputInChat = chatInput.GetComponent<RectTransform>()!.Rect.X - X(panel, "ChatArea");
        Assert.True(X(panel, "Members") < X(panel, "Side"));
        Assert.True(X(bobRow, "Name") < X(bobRow, "Kick"));

        LocalizationManager.ChangeLanguage(LanguageId.Arabic);
        // The language change takes effect on the layout with the next frame, so positions are
        // read after a step.
        f.Host.Step();
        Assert.True(X(panel, "Members") > X(panel, "Side"));
        Assert.True(X(bobRow, "Name") > X(bobRow, "Kick"));
        Assert.Equal(inputInChat, chatInput.GetComponent<RectTransform>()!.Rect.X - X(panel, "ChatArea"), 3);

        // Switching back must restore the first order, which shows that mirroring is not a one-way
        // change.
        LocalizationManager.ChangeLanguage(LanguageId.English);
        f.Host.Step();
        Assert.True(X(panel, "Members") < X(panel, "Side"));
    }

    /// <summary>
    /// The first row is the one that starts; each other row changes a single condition from it, so
    /// a failure names the rule that broke.
    /// </summary>
    [Theory]
    [InlineData(true, 1, true, true, true)]
    [InlineData(true, 2, true, true, false)]   // two seats free
    [InlineData(false, 1, true, true, false)]  // a custom lobby
    [InlineData(true, 1, false, true, false)]  // someone not ready
    [InlineData(true, 1, true, false, false)]  // someone without a ready entry
    public async Task All_ready_starts_by_itself_only_in_the_global_lobby_with_one_seat_free(bool global, int freeSeats, bool bobReady, bool bobListed, bool starts)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        var data = new Dictionary<string, string>();
        if (global) data[Key.isglobal] = "true";
        // Two members are in the lobby, so the limit is 2 plus the free seats: one free seat means
        // a limit of 3.
        s.JoinLobby(Bob, 2 + freeSeats, data, Bob, Me);
        int raised = 0;
        // Subscribed after the join, so what happens while joining is not counted.
        s.Members.OnAllUsersReady += () => raised++;

        data[Key.readyStates] = bobListed ? Ready((Me, true), (Bob, bobReady)) : Ready((Me, true));
        s.Data(data);
        // Data sends two maps in a row, so the test asks whether the event came at all and not how
        // often.
        Assert.Equal(starts, raised > 0);
    }

    [Fact]
    public async Task Refused_starts_show_the_warning_of_their_reason_and_give_the_room_back()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Me, 13, null, Me);
        string Text(LanguageKeys key) => LocalizationManager.GetLocalizedText(key);
        int StartsSent() => s.Sent(LobbyType.StartGame).Count;

        // Not everyone ready: the warning, and nothing is asked.
        s.Data(new() { [Key.readyStates] = Ready((Me, false)) });
        s.Room.StartGame();
        f.Host.Step();
        Assert.Equal(Text(LanguageKeys.game_start_fail_users_not_ready), s.NewestNotice());
        // A start refused on the client must not leave the room locked, since no server answer
        // would come to unlock it.
        Assert.True(GameLobbyUI.interactable);
        // From here on Ada is ready, so each StartGame below passes the client's own check and
        // reaches the server.
        s.Data(new() { [Key.readyStates] = Ready((Me, true)) });

        (StartFailReason reason, LanguageKeys key)[] table =
        {
            (StartFailReason.OwnerCheck, LanguageKeys.game_start_fail_ownership),
            (StartFailReason.Internal, LanguageKeys.game_start_fail_internal),
            (StartFailReason.RoleCountMatch, LanguageKeys.game_start_fail_rolecount),
            (StartFailReason.RoleRequirmentFail, LanguageKeys.game_start_fail_role_requirment),
            (StartFailReason.UsersNotReady, LanguageKeys.game_start_fail_users_not_ready),
            ((StartFailReason)9, LanguageKeys.error),
        };
        // Six reasons in two forms make 12 requests. The last reason, 9, stands outside the named
        // ones and must fall back to the general error text.
        int asked = 0;
        foreach (var (reason, key) in table)
        {
            // Both refusals: the plain fail message and a failed start result.
            foreach (var asResult in new[] { false, true })
            {
                // Starting locks three things: the room's controls, the screen blocker and the
                // lobby's joinable value. Each refusal has to undo all three, or the next pass
                // would begin in a locked room.
                s.Room.StartGame();
                asked++;
                Assert.False(GameLobbyUI.interactable);
                Assert.True(UIHelper.instance!.screenBlocker!.blocking);
                Assert.Equal("false", VazivLobby.GetLobbyData(LobbyId, Key.joinable));
                // The same refusal can come as a failed start result or as a plain fail message,
                // and the player must see no difference.
                s.Say(asResult
                    ? Batch(LobbyType.StartResponse, new GameStartResult { startResponse = GameStartResponse.FAILED, reason = reason })
                    : Batch(LobbyType.StartFail, new StartFailMessage { reason = reason }));
                Assert.Equal(Text(key), s.NewestNotice());
                Assert.True(GameLobbyUI.interactable);
                Assert.False(UIHelper.instance.screenBlocker.blocking);
                Assert.Equal("true", VazivLobby.GetLobbyData(LobbyId, Key.joinable));
            }
        }
        // Requests reach the server with a delay, so the test waits for the number. The first
        // attempt, refused on the client, is not part of it.
        f.Until(() => StartsSent() == asked, "the start requests");
    }

    [Fact]
    public async Task The_owner_change_moves_the_start_button_and_the_row_actions()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Bob, 13, null, Bob, Me);
        var bob = s.Members.Row(Bob)!;
        var mine = s.Members.Row(Me)!;
        // The order is owner sign, kick, ban, make owner; the expected arrays below follow it.
        static bool[] Actions(UserController row) =>
            new[] { row.OwnerSign!.ActiveSelf, row.KickButton!.Node.ActiveSelf, row.BanButton!.Node.ActiveSelf, row.MakeRoomOwnerButton!.Node.ActiveSelf };

        // Used before Ada becomes owner and again after she stops being it, so that no button
        // stays behind from her time as owner.
        void AssertMember()
        {
            Assert.False(s.Members.startButton!.ActiveSelf);
            Assert.Equal(new[] { true, false, false, false }, Actions(bob));
            Assert.Equal(new[] { false, false, false, false }, Actions(mine));
        }

        AssertMember();
        s.Owner(Me);
        Assert.True(s.Members.startButton!.ActiveSelf);
        // Both rows were fetched before the change, so the existing rows have to be updated in
        // place. The owner's actions appear on Bob's row and never on Ada's own.
        Assert.Equal(new[] { false, true, true, true }, Actions(bob));
        Assert.Equal(new[] { true, false, false, false }, Actions(mine));
        s.Owner(Bob);
        AssertMember();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Coming_back_from_a_match_reopens_the_room_unless_the_lobby_was_left(bool left)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Bob, 13, null, Bob, Me);
        if (left) s.Room.LeaveLobby();

        // Set by hand in place of a finished match; loading the menu scene has to use the flag up
        // in both cases, or a later visit would try to rejoin again.
        GameLobbyUI.rejoinLobby = true;
        // The connection from StartAsync is still up, so this just reloads the scene and runs two
        // frames.
        s.OpenMenu();
        Assert.False(GameLobbyUI.rejoinLobby);
        if (left)
        {
            Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobbyjoinfail), s.NewestNotice());
            // Without a lobby to return to, no screen is opened, and the notice tells the player
            // why.
            Assert.Null(MenuScreens.Instance!.Current);
        }
        else
        {
            Assert.Equal(MenuScreens.Room, MenuScreens.Instance!.Current);
            // The rows are rebuilt from the lobby still held by the client; the test sends no
            // second join.
            Assert.Equal(2, s.Members.users.Count);
            Assert.Null(s.NewestNotice());
        }
    }

    [Fact]
    public async Task An_owner_edit_is_read_back_at_once_and_the_transport_holds_the_same_text()
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        s.JoinLobby(Me, 13, null, Me);
        // The initial writes acknowledged, then a server map without colours or roles: the edits start from nothing.
        s.Data(new());
        // Data has first echoed the client's own writes, so none is pending any more. That matters
        // because a pending write would stay visible over an empty map, and the edits would not
        // start from nothing.
        s.Say(Single(LobbyType.LobbyData, new MessageStructures.Lobby.GameLobby.Data.Update { lobbyid = LobbyId, data = new() }));
        var lobby = LobbyManager.Lobby;
        Assert.Null(lobby.GetData<List<LobbyUserColor>>(Key.lobbycolors));

        LobbyManager.ChangeColor(Bob, LobbyColor.Blue);
        // Both edits are sent, so the limiter's clock has to move between them or the second could
        // be held back.
        s.Later();
        LobbyManager.AddRole(RoleClass.innocent, RoleType.Doctor);

        // No echo yet: the model reads its own writes, and the transport's text is the model's.
        Assert.Equal(LobbyColor.Blue, lobby.GetData<List<LobbyUserColor>>(Key.lobbycolors)!.Single().color);
        // Roles are grouped under the name of their class, so one added Doctor gives a single
        // entry with count 1 under "innocent".
        Assert.Equal(1, lobby.GetData<Dictionary<string, List<LobbyRoleData>>>(Key.roles)!["innocent"].Single().count);
        // Compares text rather than values: the model and the transport each hold a copy, and they
        // must not drift apart while the server has yet to answer.
        foreach (var key in new[] { Key.lobbycolors, Key.roles })
            Assert.Equal(lobby.Data.Single(d => d.key == key).CurrentText(), VazivLobby.GetLobbyData(LobbyId, key));
    }

    /// <summary>
    /// How the start ends: the lobby was left before the result came, the match server turns the
    /// player down, or the match begins.
    /// </summary>
    public enum GameJoin { LobbyLeft, Refused, Started }

    [Theory]
    [InlineData(GameJoin.LobbyLeft)]
    [InlineData(GameJoin.Refused)]
    [InlineData(GameJoin.Started)]
    public async Task A_start_result_joins_the_game_server_only_for_the_lobby_the_player_is_in(GameJoin outcome)
    {
        using var f = new ClientFixture(frameTime: 0.05);
        await using var s = await StartAsync(f);
        // Plays the match server on its own port; the start result below sends the client there.
        await using var game = await LoopbackServer.StartAsync(CommKeys.gamejoin, CommKeys.game);
        s.JoinLobby(Bob, 13, null, Bob, Me);
        if (outcome == GameJoin.LobbyLeft) s.Room.LeaveLobby();

        // The same start result is sent in all three cases, so the difference lies in the client's
        // state and in the match server's answer.
        s.Say(Batch(LobbyType.StartResponse, new GameStartResult
        {
            startResponse = GameStartResponse.OK,
            lobbyid = LobbyId,
            token = "ticket-1",
            user = Me,
            gameserver = new GameServerStat { ip = "127.0.0.1:" + game.Port, port = game.Port.ToString(), transportRule = "ws" },
        }));
        var gameServer = UtilityManager.Instance!.GameServer!;
        if (outcome == GameJoin.LobbyLeft)
        {
            // A recorded disconnect proves that the client did connect and then let go. Checking
            // IsConnected alone would also pass if it had not tried yet.
            f.Until(() => !game.Disconnects.IsEmpty, "the game server dropped");
            Assert.False(gameServer.IsConnected);
            // The ticket must not be handed over for a lobby the player is no longer in.
            Assert.Empty(game.Received);
            return;
        }

        f.Until(() => !game.Received.IsEmpty, "the join record");
        var join = JsonParser.Parser.Parse<Join>(game.Received.Single(r => r.Name == CommKeys.gamejoin).Arg)!;
        // Lobby id and ticket are handed on from the start result unchanged, together with the
        // player's own id.
        Assert.Equal((LobbyId, "ticket-1", Me.id), (join.lobbyid, join.token, join.user!.id));

        // Packs one record the way the match server batches its messages: one event with one
        // sub-event holding one message.
        string Answer<T>(GameServerMessage type, T record) => JsonParser.Parser.Serialize(new GameEvent<GameServerMessage>
        {
            events = { new SubGameEvent<GameServerMessage> { events = { new MessageBase<GameServerMessage>(type, JsonParser.Parser.ToToken(record)) } } },
        });
        if (outcome == GameJoin.Refused)
        {
            game.Last!.Emit(CommKeys.gamejoin, Answer(GameServerMessage.JoinResponse, new JoinResponse { joined = false }));
            // After a refusal the client drops the connection itself, shows the internal start
            // failure and unlocks the room, so the player can try again.
            f.Until(() => !gameServer.IsConnected, "the game server dropped");
            Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.game_start_fail_internal), s.NewestNotice());
            Assert.True(GameLobbyUI.interactable);
            return;
        }

        // The order counts: the join is confirmed first, and the start data that follows takes the
        // client into the match scene.
        game.Last!.Emit(CommKeys.gamejoin, Answer(GameServerMessage.JoinResponse, new JoinResponse { joined = true }));
        game.Last!.Emit(CommKeys.gamejoin, Answer(GameServerMessage.GameStart, new StartData { role = RoleType.Doctor, roleClass = RoleClass.innocent, playerCount = 6 }));
        // A scene change runs over several frames, so both the name and the idle state are awaited
        // before the state is checked.
        f.Until(() => SceneManager.ActiveSceneName == SceneNames.Game && SceneManager.State == SceneChangeState.Idle, "the match scene");
        Assert.Equal(RoleType.Doctor, LobbyManager.startData!.role);
        Assert.True(LobbyManager.IsGameStarted);
        Assert.True(gameServer.IsConnected);
        Assert.True(f.Logged("match starts: role Doctor, 6 players"));

        // Leaving the match tells the match server, leaves the lobby and goes back to the menu.
        MatchExit.LeaveGame();
        f.Until(() => SceneManager.ActiveSceneName == SceneNames.Menu && SceneManager.State == SceneChangeState.Idle, "the menu");
        // The leave message travels separately from the scene change, so the menu being open does
        // not mean the server has it yet.
        f.Until(() => game.Received.Any(r => r.Name == CommKeys.game), "the leave message");
        // Single also proves that leaving is reported once, as a plain message and not as a batch.
        Assert.Equal((int)MessageType.Leave, Newtonsoft.Json.Linq.JObject.Parse(game.Received.Single(r => r.Name == CommKeys.game).Arg!).Value<int>("type"));
        // Leaving a match ends the lobby too, unlike the return to the menu that reopens the room.
        Assert.True(LobbyManager.Lobby.Leaved);
        Assert.False(LobbyManager.IsGameStarted);
        Assert.False(gameServer.IsConnected);
    }
}
