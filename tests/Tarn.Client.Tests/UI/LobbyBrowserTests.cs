/*
 * Checks the lobby browser on two levels: pure rules, called as static functions on hand-built
 * metadata, and the live menu scene, driven through the nested Menu harness. The harness signs a
 * player in, loads the scene and steps the host until the screens and the search controller exist.
 * Server answers are imitated by calling ListLobbys or OnLobbyMessage directly, and a host step
 * follows where the result shows up on a later frame. The signed-in user, the lobby settings and
 * GameLobbyUI.interactable are static state that the screens and the tests share.
 */
using Newtonsoft.Json.Linq;
using Tarn.Client;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.UI;

public class LobbyBrowserTests
{
    /// <summary>
    /// Ada goes into the default lobby name that the form test formats, and 7 is the id that the
    /// ban case repeats.
    /// </summary>
    private static readonly Member Me = new("7", "Ada", null, "Local", User.Platform.Google);

    /// <summary>
    /// An open lobby with one of its twelve seats taken. The joinable and private flags are text in
    /// the metadata, so they are given as strings here.
    /// </summary>
    private static NewGameLobbyMetadata Lobby(string id, string? name, string? language, bool global = false) =>
        new() { lobbyid = id, name = name, language = language, global = global, joinable = "true", @private = "False", usercount = 1, maxusercount = 12 };

    /// <summary>
    /// The global lobbies a and d stand apart, so putting global ones first visibly changes the
    /// order. Lobby x lacks a language and y has an empty name, so neither may turn up in a result.
    /// The mixed upper and lower case tests the comparison of names.
    /// </summary>
    private static readonly NewGameLobbyMetadata[] Lobbies =
    {
        Lobby("a", "Alpha", "english", global: true),
        Lobby("b", "Beta", "turkish"),
        Lobby("c", "gamma", "english"),
        Lobby("d", "ALPHA two", "german", global: true),
        Lobby("e", "Room [1]", "french"),
        Lobby("x", "Nameless language", null),
        Lobby("y", "", "english"),
    };

    /// <summary>
    /// An empty search keeps the five lobbies that have both a name and a language. Other text is a
    /// regular expression that ignores case, so A.*TWO$ finds ALPHA two. Text that does not parse
    /// as one is looked up as written: [1 finds Room [1], while ( finds nothing because no name
    /// contains it.
    /// </summary>
    [Theory]
    [InlineData("", "d a c e b")]
    [InlineData("alpha", "d a")]
    [InlineData("^g", "c")]
    [InlineData("A.*TWO$", "d")]
    [InlineData("[1", "e")]    // not a pattern: matched as written
    [InlineData("(", "")]
    [InlineData("zzz", "")]
    public void The_list_keeps_named_lobbies_with_a_language_that_match_the_search_global_ones_first(string search, string expected)
    {
        var shown = LobbySearchController.Filter(Lobbies, search);
        Assert.Equal(expected, string.Join(" ", shown.Select(l => l.lobbyid)));
    }

    /// <summary>
    /// The first row is the open lobby, and each refused row differs from it in one value only. The
    /// last row shows that missing flags do not close a lobby: with both null and 0 of 12 seats
    /// taken, joining is offered.
    /// </summary>
    [Theory]
    [InlineData("true", "False", false, 3, true)]
    [InlineData("true", "False", false, 12, false)]   // full
    [InlineData("true", "True", false, 3, false)]     // private
    [InlineData("false", "False", false, 3, false)]   // not joinable
    [InlineData("true", "False", true, 3, false)]     // banned the player
    [InlineData(null, null, false, 0, true)]
    public void A_row_offers_joining_only_an_open_lobby_with_a_free_seat(string? joinable, string? isPrivate, bool banned, int users, bool expected)
    {
        // The banned entry has the player's id and platform but another name and null for the
        // other details, so comparing whole members would miss the ban.
        var data = new NewGameLobbyMetadata
        {
            joinable = joinable, @private = isPrivate, usercount = users, maxusercount = 12,
            bannedusers = banned ? new List<Member> { new("7", "renamed", null, null, User.Platform.Google) } : new(),
        };
        Assert.Equal(expected, LobbyStatShower.CanJoin(data, Me));
    }

    /// <summary>
    /// Parts are not padded, so 65 seconds read 1:5. Hours appear from 3600 seconds on and are not
    /// folded into days: 90187 is 25 hours, 3 minutes and 7 seconds. A start that lies 30 seconds
    /// ahead counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:0")]
    [InlineData(65, "1:5")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:0:0")]
    [InlineData(90187, "25:3:7")]
    [InlineData(-30, "0:0")]
    public void The_running_time_drops_hours_under_an_hour_and_leading_zeros(int seconds, string expected)
    {
        var start = new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, LobbyStatShower.RunningTime(start, start.AddSeconds(seconds)));
    }

    private sealed class Menu : IDisposable
    {
        /// <summary>
        /// The scenes must be registered before the menu can be loaded by name, and the texts and
        /// the user are in place before that. The two singletons are read last, after the scene has
        /// had two frames; earlier they could still be null.
        /// </summary>
        public Menu()
        {
            F = new ClientFixture(frameTime: 0.05);
            LocalizationManager.Init(F.World.Storage.DataPath + "/GameData/");
            User.current = new User(Me, 0, 0);
            Scenes.Register(F.World, new ClientOptions());
            F.World.LoadScene(SceneNames.Menu);
            F.Host.Step(2);
            Screens = MenuScreens.Instance!;
            Search = LobbySearchController.Instance!;
        }

        public ClientFixture F { get; }
        public MenuScreens Screens { get; }
        public LobbySearchController Search { get; }
        public ScreenBlocker Blocker => UIHelper.instance!.screenBlocker!;
        /// <summary>
        /// Null while nothing blocks, so one comparison checks both that a block is up and which
        /// reason it gives.
        /// </summary>
        public string? BlockText => Blocker.blocking ? Blocker.currentBlock?.text?.Value : null;

        public List<Notification> Notifications()
        {
            var found = new List<Notification>();
            F.World.VisitNodes(n => { var c = n.GetComponent<Notification>(); if (c != null && c.IsAlive) found.Add(c); });
            return found;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void An_answer_ends_the_search_and_lists_rows_also_for_a_search_that_is_no_pattern()
    {
        using var m = new Menu();
        m.Screens.Show(MenuScreens.Lobbies);
        m.F.Host.Step();
        // Showing the screen is enough to start a search; the test never asks for one. The block
        // stays up until an answer arrives.
        Assert.True(m.Search.Searching);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_searching), m.BlockText);

        // The open bracket makes this an invalid regular expression, so it is matched as plain
        // text without regard to case and finds both rooms.
        m.Search.searchBox!.Text = "ROOM [";
        var full = Lobby("f", "room [2] full", "english");
        full.usercount = 12;
        m.Search.ListLobbys(new List<NewGameLobbyMetadata>(Lobbies) { full });
        m.F.Host.Step();

        Assert.False(m.Search.Searching);
        Assert.False(m.Blocker.blocking);
        Assert.Equal(["room [2] full", "Room [1]"], m.Search.rows.Select(r => r.nameText!.Value));
        // A full lobby is still listed and only loses its join button: 12/12 hides it, 1/12 keeps
        // it.
        Assert.Equal([false, true], m.Search.rows.Select(r => r.joinButton!.Node.ActiveSelf));
        Assert.Equal(["12/12", "1/12"], m.Search.rows.Select(r => r.sizeText!.Value));
    }

    [Fact]
    public void The_form_selects_one_language_and_creates_with_the_default_name_the_fixed_size_and_its_switches()
    {
        using var m = new Menu();
        m.Screens.Show(MenuScreens.Lobbies);
        m.F.Host.Step();
        // An empty answer ends the search that the screen started. Its block would otherwise still
        // be up when the test expects none before a lobby is created.
        m.Search.ListLobbys(new());
        var form = m.Screens.Get(MenuScreens.Lobbies)!.GetComponentInChildren<LobbyCreateController>()!;

        Assert.Equal(LocalizationManager.AvailableLanguages, form.languageIcons.Select(i => i.language));
        Assert.Equal(LanguageId.English, Assert.Single(form.languageIcons, i => i.IsSelected).language);
        form.languageIcons.First(i => i.language == LanguageId.French).Click();
        Assert.Equal(LanguageId.French, Assert.Single(form.languageIcons, i => i.IsSelected).language);
        // Changing the interface language moves the selection as well, so German replaces the
        // French that was clicked before.
        LocalizationManager.ChangeLanguage(LanguageId.German);
        Assert.Equal(LanguageId.German, Assert.Single(form.languageIcons, i => i.IsSelected).language);
        form.languageIcons.First(i => i.language == LanguageId.Turkish).Click();

        form.privacySwitch!.IsOn = true;
        form.showRolesSwitch!.IsOn = false;
        // While the room is not interactable, CreateLobby has no effect: the settings keep their
        // empty name and no block appears.
        GameLobbyUI.interactable = false;
        form.CreateLobby();
        Assert.Equal("", LobbyManager.lobbysettings.name);
        Assert.False(m.Blocker.blocking);

        GameLobbyUI.interactable = true;
        form.CreateLobby();
        var settings = LobbyManager.lobbysettings;
        // Nothing was typed, so the name is the default text formatted with the player's name. The
        // language comes from the last icon clicked, and the size is 13 without the test choosing
        // one.
        Assert.Equal(LocalizationManager.Format(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_name_default), "Ada"), settings.name);
        Assert.Equal(("turkish", "True", true, false, 13), (settings.language, settings.lobbyType, settings.isprivate, settings.showrolesondie, settings.size));
        Assert.Equal(MenuScreens.Room, m.Screens.Current);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_creating), m.BlockText);

        form.nameInput!.Text = "Night owls";
        Assert.Equal("Night owls", form.Settings().name);
    }

    [Fact]
    public void Quick_play_over_three_tries_in_forty_seconds_unblocks_and_warns_with_one_yes_button()
    {
        using var m = new Menu();
        // The loop steps no frame, so the tries follow at once. Each allowed try raises the
        // joining block, which is closed by hand to let the next one show its own.
        for (int i = 0; i < LobbySearchController.QuickPlayLimit; i++)
        {
            LobbyBrowserScreen.QuickPlay(m.Screens);
            Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobby_joining), m.BlockText);
            m.Blocker.CloseBlock();
        }
        Assert.Empty(m.Notifications());

        LobbyBrowserScreen.QuickPlay(m.Screens);
        m.F.Host.Step();
        Assert.False(m.Blocker.blocking);
        var warning = Assert.Single(m.Notifications());
        Assert.Equal("Try Again 40 Second Later!", warning.mainMessage!.Value);
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.yes), warning.acceptButton!.Node.GetComponentInChildren<Text>()!.Value);
        Assert.False(warning.declineButton!.Node.ActiveSelf);
    }

    [Fact]
    public void A_failed_join_unblocks_and_shows_lobbyjoinfail()
    {
        using var m = new Menu();
        LobbyBrowserScreen.QuickPlay(m.Screens);
        Assert.True(m.Blocker.blocking);

        // A message of type 4 with response 1 ends the join as failed, which takes the block away
        // and leaves one error box.
        VazivLobby.OnLobbyMessage(new JObject { ["type"] = 4, ["data"] = new JObject { ["response"] = 1 } });
        m.F.Host.Step();

        Assert.False(m.Blocker.blocking);
        var error = Assert.Single(m.Notifications());
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.lobbyjoinfail), error.mainMessage!.Value);
    }

    [Fact]
    public void In_a_right_to_left_language_the_halves_and_the_row_cells_change_sides_and_back()
    {
        using var m = new Menu();
        m.Screens.Show(MenuScreens.Lobbies);
        m.F.Host.Step();
        m.Search.ListLobbys(new List<NewGameLobbyMetadata> { Lobby("a", "Alpha", "english") });
        var panel = m.Screens.Get(MenuScreens.Lobbies)!;
        float X(string name) => panel.FindInDescendants(name)!.GetComponent<RectTransform>()!.Rect.X;
        // The row is fetched once and kept through both language changes, so it has to be
        // rearranged in place and not only when a new list arrives.
        var row = m.Search.rows[0];

        Assert.True(X("LobbyList") < X("CreateForm"));
        LocalizationManager.ChangeLanguage(LanguageId.Arabic);
        m.F.Host.Step();
        Assert.True(X("LobbyList") > X("CreateForm"));
        Assert.True(row.joinButton!.RectTransform.Rect.X < row.nameText!.RectTransform.Rect.X);
        Assert.Equal(TextAlignment.Right, row.nameText.Alignment);

        LocalizationManager.ChangeLanguage(LanguageId.English);
        m.F.Host.Step();
        Assert.True(X("LobbyList") < X("CreateForm"));
        Assert.Equal(TextAlignment.Left, row.nameText.Alignment);
    }
}
