/*
 * Tests the parts of the lobby room (role editor, steppers, countdowns and night order) on a UI
 * fixture without a server. InLobby puts a lobby into the static cache and points
 * LobbyManager.Lobby at it; this comes before a part is built on a Host node and initialised,
 * because the part reads the lobby. Receive then plays the server by changing the cached data and
 * refreshing the model, and the tests read the widgets back. Requests from the parts land in the
 * same data dictionary, which is where the tests look for what was sent.
 */
using System.Numerics;
using MessageStructures.Lobby.GameLobby;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using Key = Tarn.Client.GameLobby.LobbyDataKey;

namespace Tarn.Client.Tests.UI;

public class LobbyRoomPartsTests
{
    /// <summary>
    /// Two members with different ids, so that ownership can lie with the local player or pass to
    /// someone else.
    /// </summary>
    private static readonly Member Me = new("1", "Ada", "", null, User.Platform.Steam);
    private static readonly Member Other = new("2", "Bo", "", null, User.Platform.Steam);

    /// <summary>The local player in a cached lobby (owner or not), without a server.</summary>
    private static RawLobby InLobby(bool owner, Dictionary<string, string>? data = null)
    {
        // CheckOwnerChange comes last because it needs the user, the cached lobby and the lobby ID
        // to be in place. The raw lobby is returned so that a test can change the very object the
        // cache holds.
        User.current = new User(Me, 0, 0);
        var raw = new RawLobby { id = "L1", owner = owner ? Me : Other, memberlimit = 8, members = { Me, Other }, data = data ?? new() };
        VazivLobby.cachedLobbys.Add(raw);
        LobbyManager.Lobby.ID = "L1";
        LobbyManager.Lobby.Leaved = false;
        LobbyManager.Lobby.CheckOwnerChange();
        return raw;
    }

    /// <summary>A value arriving from the server: the cache changes and the model refreshes.</summary>
    private static void Receive(RawLobby raw, string key, string? value)
    {
        // Null takes the key out of the data instead of storing an empty value. Changing the
        // dictionary tells nobody, so without UpdateData the widgets would go on showing the old
        // state.
        if (value == null) raw.data.Remove(key); else raw.data[key] = value;
        LobbyManager.Lobby.UpdateData();
    }

    private static Node Host(UiFixture f, float w, float h) => Widgets.Place(f.Canvas, "Host", 0, 0, w, h);

    /// <summary>
    /// Writes the JSON that the lobby data holds under the roles key: each class name maps to a
    /// list of entries with a numeric type and a count. Two entries of one class share a list, and
    /// a class without entries has no key at all.
    /// </summary>
    private static string Roles(params (RoleClass cls, RoleType type, int count)[] entries) =>
        Newtonsoft.Json.JsonConvert.SerializeObject(entries.GroupBy(e => e.cls.ToString())
            .ToDictionary(g => g.Key, g => g.Select(e => new { type = (int)e.type, e.count }).ToList()));

    /// <summary>
    /// Reads the chosen roles from the containers on screen instead of from the lobby data. Sorting
    /// by class and then by type makes the result independent of the order in which rows were
    /// added.
    /// </summary>
    private static (RoleClass, RoleType, int)[] Rows(GameLobbyUI.RoleController editor) =>
        editor.layer!.containers.SelectMany(c => c.contents.Select(r => r.content!.GetComponent<RoleShower>()!)
                .Select(s => ((RoleClass)c.containerId, s.type, s.count)))
            .OrderBy(r => r.Item1).ThenBy(r => r.type).ToArray();

    /// <summary>
    /// The total comes first, followed by the innocent, impostor and netural counts. Two innocent
    /// roles and one netural role therefore read 3, 2, 0, 1.
    /// </summary>
    private static string[] CountTexts(GameLobbyUI.RoleController editor) =>
        new[] { editor.allCount!.Value }.Concat(editor.classCounts.Select(t => t!.Value)).ToArray();

    [Fact]
    public void The_palette_lists_every_shown_role_in_table_order_with_add_buttons_for_an_owner_only()
    {
        using var f = new UiFixture();
        var raw = InLobby(owner: true);
        var editor = LobbyRoomParts.RoleEditor(Host(f, 520, 420));
        editor.Initalize();

        var shown = IconData.Instance.roles.Where(r => !r.hidden).ToList();
        // Comparing the sequences checks the order too: the palette must follow the icon table and
        // leave out just the hidden roles.
        Assert.Equal(shown.Select(r => r.type), editor.allroles.Select(r => r.type));
        foreach (var entry in editor.allroles)
        {
            // A shared role shows its group of buttons in place of the single add button, so an
            // entry shows one or the other.
            bool shared = entry.roleside == RoleSide.shared;
            Assert.Equal(shared, entry.sharedButtons!.ActiveSelf);
            Assert.Equal(!shared, entry.addButton!.Node.ActiveSelf);
        }
        Assert.True(editor.OwnerButtons!.ActiveSelf);
        Assert.True(editor.AutoButton!.Interactable);
        // The three containers exist before any role is chosen. The spelling netural belongs to
        // the enum, and the class names are also the keys of the role data, so it has to match
        // there.
        Assert.Equal(new[] { "innocent", "impostor", "netural" }, editor.layer!.containers.Select(c => ((RoleClass)c.containerId).ToString()));

        // Names follow the language.
        var doctor = editor.allroles.Single(r => r.type == RoleType.Doctor).nameTextBox!;
        Assert.Equal("Doctor", doctor.Value);
        Assert.True(LocalizationManager.ChangeLanguage(LanguageId.German));
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.doctor), doctor.Value);
        Assert.NotEqual("Doctor", doctor.Value);

        // The owner passes to someone else: the owner's controls go.
        raw.owner = Other;
        // The refresh alone must make the editor notice the new owner; it is not initialised
        // again.
        LobbyManager.Lobby.UpdateData();
        Assert.All(editor.allroles, e => Assert.False(e.activeUI!.ActiveSelf));
        Assert.False(editor.OwnerButtons.ActiveSelf);
        Assert.False(editor.AutoButton.Interactable);
    }

    /// <summary>
    /// The limit is on roles already held: with a most of 3, a lobby holding 2 accepts another,
    /// while 3 or 4 refuse it. The last row has room to spare and is refused only because the room
    /// is not interactable.
    /// </summary>
    [Theory]
    [InlineData(2, 3, true, true)]
    [InlineData(3, 3, true, false)]
    [InlineData(4, 3, true, false)]
    [InlineData(0, 3, false, false)]
    public void An_add_request_is_sent_only_below_the_most_roles_allowed_and_while_the_room_is_interactable(int held, int max, bool interactable, bool sent)
    {
        using var f = new UiFixture();
        var before = Roles((RoleClass.innocent, RoleType.Doctor, held));
        var raw = InLobby(owner: true, new() { [Key.roles] = before });
        LobbyManager.lobbysettings = new Lobby<User>.Settings { maxrolesize = max };
        var editor = LobbyRoomParts.RoleEditor(Host(f, 520, 420));
        editor.Initalize();
        // Set after the editor is initialised, so the flag has to be read when the button is
        // pressed.
        GameLobbyUI.interactable = interactable;

        editor.allroles.Single(r => r.type == RoleType.Insane).addButton!.OnClick.Invoke();

        // A request changes the cached data at once, without an answer from a server. If it was
        // dropped, the text is still the one from before; if it was sent, Insane is a new entry
        // with count 1 under innocent.
        var roles = LobbyManager.Lobby.GetData<Dictionary<string, List<LobbyRoleData>>>(Key.roles)!;
        Assert.Equal(sent, raw.data[Key.roles] != before);
        Assert.Equal(sent, roles["innocent"].Any(r => r.type == RoleType.Insane && r.count == 1));
    }

    [Fact]
    public void The_class_a_player_adds_to_opens_when_the_role_arrives_and_other_changes_leave_the_containers_alone()
    {
        using var f = new UiFixture();
        var raw = InLobby(owner: true, new() { [Key.roles] = Roles((RoleClass.netural, RoleType.Bomber, 1)) });
        LobbyManager.lobbysettings = new Lobby<User>.Settings { maxrolesize = 13 };
        var editor = LobbyRoomParts.RoleEditor(Host(f, 520, 420));
        editor.Initalize();
        // Gives the containers time to settle before their states are recorded. Bomber is the only
        // role so far, so its class is the open one.
        f.Host.RunFor(0.5);
        var containers = editor.layer!.containers;
        // The result is indexed by the number of a RoleClass, which relies on the containers
        // standing in the order of the enum.
        ExpandableContainerLayer.State[] States() => containers.Select(c => c._state).ToArray();
        var neutralOpen = States();
        Assert.Equal(ExpandableContainerLayer.State.Selected, neutralOpen[(int)RoleClass.netural]);

        // A change the player did not ask for opens nothing.
        Receive(raw, Key.roles, Roles((RoleClass.netural, RoleType.Bomber, 1), (RoleClass.innocent, RoleType.Doctor, 1)));
        Assert.Equal(neutralOpen, States());

        // The press writes the new role into the data, and Receive hands the same value back as
        // the server's answer would. Only then is innocent checked to be open and netural closed.
        editor.allroles.Single(r => r.type == RoleType.Invest).addButton!.OnClick.Invoke();
        Receive(raw, Key.roles, raw.data[Key.roles]);
        Assert.Equal(ExpandableContainerLayer.State.Selected, States()[(int)RoleClass.innocent]);
        Assert.Equal(ExpandableContainerLayer.State.Deselected, States()[(int)RoleClass.netural]);
    }

    [Fact]
    public void The_chosen_roles_follow_the_lobby_data_and_count_per_class()
    {
        using var f = new UiFixture();
        // The local player is not the owner here, so following the data must not depend on the
        // owner's controls.
        var raw = InLobby(owner: false);
        var editor = LobbyRoomParts.RoleEditor(Host(f, 520, 420));
        editor.Initalize();
        // Lobby data without a roles key counts as no roles, and all four counts read 0.
        Assert.Empty(Rows(editor));
        Assert.Equal(new[] { "0", "0", "0", "0" }, CountTexts(editor));

        (string roles, (RoleClass, RoleType, int)[] rows, string[] counts)[] steps =
        {
            (Roles((RoleClass.innocent, RoleType.Doctor, 2), (RoleClass.netural, RoleType.Bomber, 1)),
                new[] { (RoleClass.innocent, RoleType.Doctor, 2), (RoleClass.netural, RoleType.Bomber, 1) }, new[] { "3", "2", "0", "1" }),
            // A class gone from the data takes its rows with it; counts move both ways.
            (Roles((RoleClass.innocent, RoleType.Doctor, 1), (RoleClass.innocent, RoleType.Invest, 3)),
                new[] { (RoleClass.innocent, RoleType.Doctor, 1), (RoleClass.innocent, RoleType.Invest, 3) }, new[] { "4", "4", "0", "0" }),
            // An entry at zero stays in the data but not in the editor; a shared role sits in the class it was added to.
            (Roles((RoleClass.innocent, RoleType.Doctor, 0), (RoleClass.innocent, RoleType.Invest, 3), (RoleClass.impostor, RoleType.Doctor, 1)),
                new[] { (RoleClass.innocent, RoleType.Invest, 3), (RoleClass.impostor, RoleType.Doctor, 1) }, new[] { "4", "3", "1", "0" }),
            // A type no longer listed leaves whatever its count was.
            (Roles((RoleClass.innocent, RoleType.Doctor, 2)),
                new[] { (RoleClass.innocent, RoleType.Doctor, 2) }, new[] { "2", "2", "0", "0" }),
            ("{}", Array.Empty<(RoleClass, RoleType, int)>(), new[] { "0", "0", "0", "0" }),
        };
        // The steps run one after another on the same editor, so each also tests the change from
        // the state before. The second one removes Bomber, lowers Doctor from 2 to 1 and adds
        // three of Invest, which moves the total from 3 to 4.
        foreach (var (roles, rows, counts) in steps)
        {
            Receive(raw, Key.roles, roles);
            Assert.Equal(rows, Rows(editor));
            Assert.Equal(counts, CountTexts(editor));
            // The multiplier box appears only above one: a count of 2 reads x2, while a count of 1
            // hides the box and is compared as null. The editor's roles are sorted like the rows
            // so that both sides line up.
            Assert.Equal(rows.Select(r => r.Item3 > 1 ? "x" + r.Item3 : null),
                editor.roles.OrderBy(r => r.@class).ThenBy(r => r.type).Select(r => r.countBox!.ActiveSelf ? r.countText!.Value : null));
        }

        // Reset empties the editor and stops following the data.
        editor.ResetController();
        Receive(raw, Key.roles, Roles((RoleClass.innocent, RoleType.Doctor, 2)));
        Assert.Empty(editor.roles);
        Assert.Empty(editor.allroles);
        Assert.Empty(editor.layer!.containers);
    }

    /// <summary>
    /// The data holds an index into a list of durations and not the seconds: 0 shows 30s, 3 shows
    /// 75s and 7 shows 180s. At either end of the list the button that would leave it is disabled.
    /// Someone who is not the owner sees the value with both buttons disabled.
    /// </summary>
    [Theory]
    [InlineData(true, "0", "30s", true, false)]
    [InlineData(true, "3", "75s", true, true)]
    [InlineData(true, "7", "180s", false, true)]
    [InlineData(true, "12", "180s", false, true)]   // outside the list: shown clamped, as the server reads it
    [InlineData(false, "3", "75s", false, false)]
    public void A_stepper_shows_its_index_and_steps_within_bounds_for_an_owner_only(bool owner, string index, string shown, bool plus, bool minus)
    {
        using var f = new UiFixture();
        var raw = InLobby(owner, new() { [Key.votingduration] = index });
        var voting = LobbyRoomParts.Steppers(Host(f, 520, 60)).Single(s => s.lobbyDataKey == Key.votingduration);
        voting.Init();

        Assert.Equal(shown, voting.text!.Value);
        Assert.Equal(plus, voting.plus!.Interactable);
        Assert.Equal(minus, voting.minus!.Interactable);

        // Later values are counted from the index the stepper works with, because the raw text may
        // lie outside the list, as 12 does.
        int current = voting.currentIndex;
        voting.Plus();
        // A refused step must leave the raw text untouched, even when that text is out of range.
        Assert.Equal(plus ? (current + 1).ToString() : index, raw.data[Key.votingduration]);
        if (plus)
        {
            // Plus and minus share one spacing: a step back at once is dropped.
            Receive(raw, Key.votingduration, raw.data[Key.votingduration]);
            // No frame has passed since Plus, so this step falls within the spacing and the data
            // keeps the raised index. The thirty frames after it let the spacing run out.
            voting.Minus();
            Assert.Equal((current + 1).ToString(), raw.data[Key.votingduration]);
            f.Host.Step(30);
        }
        voting.Minus();
        // This step is allowed to go through. Starting from 3, plus has made it 4 and minus brings
        // it back to 3; where plus was refused, minus lowers the index by one; where both are
        // refused, the text stays.
        Assert.Equal(plus ? current.ToString() : minus ? (current - 1).ToString() : index, raw.data[Key.votingduration]);
    }

    /// <summary>
    /// Index 5 is 120 seconds in each row, and only the writing of the unit differs. The language
    /// changes after Init, so the text has to follow a switch while it is on screen.
    /// </summary>
    [Theory]
    [InlineData(LanguageId.English, "120s")]
    [InlineData(LanguageId.Japanese, "120秒")]
    [InlineData(LanguageId.Arabic, "120 ث")]
    public void A_steppers_seconds_are_written_the_way_the_language_writes_them(LanguageId language, string shown)
    {
        using var f = new UiFixture();
        InLobby(owner: true, new() { [Key.votingduration] = "5" });
        var voting = LobbyRoomParts.Steppers(Host(f, 520, 60)).Single(s => s.lobbyDataKey == Key.votingduration);
        voting.Init();
        Assert.True(LocalizationManager.ChangeLanguage(language));
        Assert.Equal(shown, voting.text!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_role_name_keeps_its_size_beside_the_buttons_its_row_shows(bool owner)
    {
        using var f = new UiFixture();
        InLobby(owner);
        var editor = LobbyRoomParts.RoleEditor(Host(f, 420, 420));
        editor.Initalize();
        // The font size is read from the laid-out text, so a frame runs first.
        f.Host.Step();

        float Size(RoleType type) => editor.allroles.Single(r => r.type == type).nameTextBox!.Layout.FontSize;
        Assert.Equal(18, Size(RoleType.Doctor), 1);
        // Invest has the long name. An owner's row also holds the add buttons, so the name may
        // shrink there from 18 to 15 but no further; without buttons it must keep 18. The small
        // margin absorbs float rounding.
        Assert.True(Size(RoleType.Invest) >= (owner ? 15 : 18) - 0.01f, $"Investigator at {Size(RoleType.Invest)}");
    }

    /// <summary>
    /// Milliseconds are shown as whole seconds, rounded down: 65999 reads 65 and 8500 reads 8.
    /// Without a value the long counter stops at 100 and the start counter rests at 10. In the
    /// third row both values are present and the start countdown wins.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "100", false, "10")]
    [InlineData("65999", null, true, "65", false, "10")]
    [InlineData("65000", "8500", false, null, true, "8")]
    [InlineData(null, "3000", false, null, true, "3")]
    public void The_countdowns_follow_the_servers_milliseconds(string? longMs, string? startMs, bool longCounting, string? longText, bool startShown, string startText)
    {
        using var f = new UiFixture();
        // The long countdown is already running when the view starts, so the first row tests that
        // a running counter stops once its key is gone.
        var raw = InLobby(owner: true, new() { [Key.isglobal] = "true", [Key.longCountdown] = "1000" });
        var view = LobbyRoomParts.CountDown(Host(f, 400, 120));
        view.Init();
        Assert.All(view.globalUIEnable, n => Assert.True(n.ActiveSelf));
        Assert.True(view.longCounter!.counting);

        // Both keys are changed before the single refresh, so the view meets them as one change.
        raw.data.Remove(Key.longCountdown);
        if (longMs != null) raw.data[Key.longCountdown] = longMs;
        if (startMs != null) raw.data[Key.startCountdown] = startMs;
        LobbyManager.Lobby.UpdateData();

        Assert.Equal(longCounting, view.longCounter.counting);
        // The text is left unchecked in the rows where the start countdown has hidden this
        // counter.
        if (longText != null) Assert.Equal(longText, view.longCounter.timeText!.Value);
        // One counter at a time: the start countdown takes the long one's place.
        Assert.Equal(!startShown, view.longCounter.Node.ActiveSelf);
        Assert.Equal(startShown, view.gameCounter!.Node.ActiveSelf);
        Assert.Equal(startShown, view.gameCounter.counting);
        Assert.Equal(startText, view.gameCounter.timeText!.Value);
    }

    [Fact]
    public void Stopping_the_countdown_view_on_leaving_cancels_the_start_and_opens_the_lobby_again()
    {
        using var f = new UiFixture();
        var raw = InLobby(owner: true, new() { [Key.isglobal] = "true", [Key.longCountdown] = "50000", [Key.joinable] = "false" });
        var view = LobbyRoomParts.CountDown(Host(f, 400, 120));
        view.Init();
        bool started = false;
        // A pending start is planted by hand. Stop has to cancel it, or the flag would be set once
        // the delay is over.
        view.delayedStart = f.World.Routines.Delay(() => started = true, 0.5f);
        GameLobbyUI.interactable = false;

        view.Stop();
        f.Host.Step(10);

        Assert.False(started);
        Assert.False(view.longCounter!.counting);
        Assert.False(view.longCounter.Node.ActiveSelf);
        Assert.True(GameLobbyUI.interactable);
        // Stop also writes to the lobby: the countdown goes to 0, and joinable turns from false
        // back to true.
        Assert.Equal("0", raw.data[Key.countdown]);
        Assert.Equal("true", raw.data[Key.joinable]);
    }

    [Fact]
    public void A_counter_ends_once_and_turns_to_its_end_colour_for_the_last_seconds()
    {
        using var f = new UiFixture(frameTime: 0.1);
        var node = Host(f, 100, 40);
        var text = Widgets.Label(node, "Time", "", 20, Color.White);
        var counter = node.AddComponent(new Counter { timeText = text, countType = CountType.LastThree, StartColor = Color.White, EndColor = Color.Red });
        int ended = 0;
        counter.OnTimeEnded += () => ended++;

        // The colour changes at exactly 4 and not at 3: 4.5 is still white, while 4 is red.
        counter.remainedTime = 4.5f;
        Assert.Equal(Color.White, text.Color);
        counter.remainedTime = 4f;
        Assert.Equal(Color.Red, text.Color);
        Assert.Equal("4", text.Value);

        // A count from zero has nothing left to run. Two frames are stepped so that an end raised
        // again on the next frame would be noticed.
        counter.StartCount(0);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(1, ended);
        Assert.False(counter.counting);
    }

    [Fact]
    public void The_night_order_has_one_numbered_panel_per_order_in_first_appearance()
    {
        using var f = new UiFixture();
        var table = RoleOrderManager.Instance.roleOrders;
        // The order table belongs to a singleton, so its rows are copied here and put back in the
        // finally block even when an assertion fails. Otherwise later tests would work on the
        // three rows below.
        var saved = table.ToList();
        try
        {
            table.Clear();
            // Healer comes twice with Immune in between, so three rows must give two panels. The
            // Healer panel is numbered 1 because its order appears first, and it takes the icons
            // of both Doctor and Cleaner.
            table.Add(new RoleOrderManager.Order { order = RoleOrder.Healer, translation = LanguageKeys.doctor, roleType = RoleType.Doctor, roleClass = RoleClass.innocent });
            table.Add(new RoleOrderManager.Order { order = RoleOrder.Immune, translation = LanguageKeys.trapper, roleType = RoleType.Trapper, roleClass = RoleClass.innocent });
            table.Add(new RoleOrderManager.Order { order = RoleOrder.Healer, translation = LanguageKeys.doctor, roleType = RoleType.Cleaner, roleClass = RoleClass.impostor });

            var displayer = LobbyRoomParts.RoleOrder(Host(f, 400, 400));
            // The panels are built from the table when the node is shown, so the table has to be
            // filled before this.
            displayer.Node.SetActive(true);

            var heading = displayer.Node.Find("Heading")!.GetComponentInChildren<Text>()!;
            Assert.Equal("Night order", heading.Value);
            Assert.Equal(new[] { RoleOrder.Healer, RoleOrder.Immune }, displayer.panels.Select(p => p.order));
            Assert.Equal(new[] { "1. Doctor", "2. Trapper" }, displayer.panels.Select(p => p.header!.Value));
            Assert.All(displayer.panels, p => Assert.Equal(TextAlignment.Left, p.header!.Alignment));
            // Right to left the headers and their icons start from the right.
            Assert.True(LocalizationManager.ChangeLanguage(LanguageId.Arabic));
            Assert.Equal(LocalizationManager.GetLocalizedText(LobbyRoomParts.NightOrderKey), heading.Value);
            Assert.All(displayer.panels, p => Assert.Equal(TextAlignment.Right, p.header!.Alignment));
            Assert.True(displayer.panels[0].icons!.GetComponent<HorizontalLayoutGroup>()!.ReverseArrangement);
            Assert.True(LocalizationManager.ChangeLanguage(LanguageId.English));
            var healer = displayer.panels[0].iconObjects;
            Assert.Equal(new[] { RoleType.Doctor, RoleType.Cleaner }, healer.Select(i => ((RoleData)i.Icon!).type));
            // Cleaner sits in the Healer panel because of its order, but its icon keeps the colour
            // of its own class, impostor.
            Assert.Equal(LobbyColorSetting.Instance.GetClassColor(RoleClass.impostor), healer[1].classColor!.Color);

            // Shown again, it is rebuilt rather than doubled.
            displayer.Node.SetActive(false);
            displayer.Node.SetActive(true);
            Assert.Equal(2, displayer.panels.Count);
            Assert.Equal(2, displayer.panels[0].iconObjects.Count);
        }
        finally
        {
            table.Clear();
            table.AddRange(saved);
        }
    }
}
