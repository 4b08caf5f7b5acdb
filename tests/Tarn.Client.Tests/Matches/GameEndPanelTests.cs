/*
 * Drives the match-end panel in a headless UI and checks what it shows after a result. The
 * constructor builds the panel once per test, since xunit makes a new instance for each case, and
 * Dispose takes the UI down again. A test hands ShowPanel a result, steps frames until the panel
 * reports Complete, and only then reads the cards, because they are added over later frames. M and
 * Row build the player rows, while Colors stands for the lobby's knowledge of who wears which
 * colour.
 */
using System.Numerics;
using MessageStructures.Game;
using Tarn.Client.Content;
using Tarn.Client.Tests.UI;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using Xunit;

namespace Tarn.Client.Tests.Matches;

public sealed class GameEndPanelTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly GameEndPanel _panel;
    /// <summary>
    /// Raised by the two callbacks given to the panel, so a test can tell both that a button worked
    /// and that it fired just once.
    /// </summary>
    private int _lobby, _left;

    /// <summary>
    /// The username is the id in capitals, so "cy" must show as "CY"; a card that showed the id by
    /// mistake would fail.
    /// </summary>
    private static Member M(string id) => new(id, id.ToUpperInvariant(), null, null, User.Platform.Steam);

    // Everyone but "eve" (whom the lobby never saw) has a colour.
    private static readonly Dictionary<string, LobbyColor> Colors = new()
    {
        ["ann"] = LobbyColor.Red, ["bo"] = LobbyColor.Blue, ["cy"] = LobbyColor.Green, ["di"] = LobbyColor.Yellow,
    };

    public GameEndPanelTests()
    {
        _panel = GameEndTemplates.Build(_ui.Canvas, () => _lobby++, () => _left++);
        // A player missing from the table gives null rather than a default colour, and null is
        // what makes a card fall back to its stranger colour.
        _panel.colorOf = m => Colors.TryGetValue(m.id ?? "", out var c) ? c : null;
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The won flag belongs to this row alone and may disagree with GameEnd.win, which speaks for
    /// the client's own player.
    /// </summary>
    private static GameEnd.EndData Row(string id, RoleType role, RoleClass cls, bool won) => new() { user = M(id), role = role, roleclass = cls, winned = won };

    // A player without a known colour: the card's own grey, which no lobby colour shares.
    private static Color Stranger(GameEndUser card) => card.strangerColor;

    [Fact]
    public void Cards_come_one_at_a_time_innocents_first_each_in_its_players_and_its_class_colours()
    {
        // Rows go in as neutral, impostor, innocent, impostor, innocent and must come out as cy,
        // di, bo, eve, ann: innocents, then impostors, then the neutral, keeping the given order
        // within a class.
        var end = new GameEnd
        {
            winnerClass = RoleClass.impostor,
            // The result line follows the player's own result, even where the player's row says otherwise.
            win = true,
            users = new()
            {
                Row("ann", RoleType.Bomber, RoleClass.netural, false),
                Row("bo", RoleType.Blamer, RoleClass.impostor, true),
                Row("cy", RoleType.Doctor, RoleClass.innocent, false),
                Row("eve", RoleType.Cleaner, RoleClass.impostor, true),
                Row("di", RoleType.LookOut, RoleClass.innocent, false),
            },
        };
        _panel.ShowPanel(end);
        Assert.True(_panel.Node.ActiveSelf);
        Assert.Empty(_panel.cards); // the panel opens first

        // Seen frame by frame, the count never jumps: each card waits for the one before.
        var counts = new List<int> { 0 };
        // Stops at Complete or after 300 frames, so a stalled panel fails the assertion below
        // instead of hanging. Only changes of the count are noted; two cards arriving in one frame
        // would leave a gap such as 0, 1, 3.
        for (int i = 0; i < 300 && !_panel.Complete; i++)
        {
            _ui.Host.Step();
            if (counts[^1] != _panel.cards.Count) counts.Add(_panel.cards.Count);
        }
        Assert.True(_panel.Complete);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, counts);

        var colors = LobbyColorSetting.Instance;
        // Alpha is set to 1 on both sides, so the comparison covers the hue of the winning class
        // and ignores any fade of the header.
        Assert.Equal(colors.GetClassColor(RoleClass.impostor).WithAlpha(1), _panel.header!.Color.WithAlpha(1));
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.game_winned), _panel.wintext!.Value);

        var shown = _panel.cards.Select(c => (c.Username, c.Role, c.Class)).ToList();
        Assert.Equal(new[] { ("CY", RoleType.Doctor, RoleClass.innocent), ("DI", RoleType.LookOut, RoleClass.innocent), ("BO", RoleType.Blamer, RoleClass.impostor), ("EVE", RoleType.Cleaner, RoleClass.impostor), ("ANN", RoleType.Bomber, RoleClass.netural) }, shown);
        // The holder's children must be these card nodes in this order, with nothing else among
        // them.
        Assert.Equal(_panel.cards.Select(c => c.Node), _panel.winnersHolder!.Children);

        foreach (var card in _panel.cards)
        {
            var row = card.Data!;
            var classColor = colors.GetClassColor(row.roleclass);
            // Four rows take their lobby colour; "eve" has no entry and is checked against the
            // card's own fallback.
            var lobby = Colors.TryGetValue(row.user!.id!, out var c) ? colors.GetColor(c) : Stranger(card);
            Assert.Equal(lobby, card.charBase!.Color);
            Assert.Equal(classColor.WithAlpha(0.2f), card.panelBase!.Color);
            Assert.Equal(classColor, card.rolename!.Color);
            Assert.Equal(LocalizationManager.GetLocalizedText(row.role.ToString().ToLowerInvariant()), card.rolename.Value);
            Assert.Equal(IconSprites.Role(row.role), card.icon!.image!.Sprite);
            Assert.Equal(row.user.username, card.username!.Value);
            // Frame and crown follow the row, not the overall result: cy's row is lost, so it gets
            // the losing frame and no crown although win is true.
            Assert.Equal(row.winned ? MatchLogSprites.FrameWin : MatchLogSprites.FrameLose, card.highlight!.Sprite);
            Assert.Equal(row.winned, card.crown!.Node.ActiveSelf);
        }
    }

    /// <summary>
    /// Waits for the last card; the limit of 20 turns a panel that never finishes into a failure
    /// with a message.
    /// </summary>
    private void RunToEnd()
    {
        Assert.True(_ui.Host.RunUntil(() => _panel.Complete, 20), "the cards did not all come in");
    }

    [Fact]
    public void A_second_result_replaces_the_first_and_players_the_client_never_saw_still_show()
    {
        // Only three frames pass before the second call, so the first result is still coming in
        // when it is replaced.
        _panel.ShowPanel(new GameEnd { winnerClass = RoleClass.innocent, win = true, users = new() { Row("ann", RoleType.Doctor, RoleClass.innocent, true), Row("bo", RoleType.Blamer, RoleClass.impostor, false) } });
        _ui.Host.Step(3); // mid-way through the first
        _panel.ShowPanel(new GameEnd
        {
            winnerClass = RoleClass.netural,
            win = false,
            users = new() { Row("zed", RoleType.SerialKiller, RoleClass.netural, true), new GameEnd.EndData { user = null, role = RoleType.Unknown, roleclass = RoleClass.unknown } },
        });
        RunToEnd();
        // Extra frames after completion give a card left over from the first result time to turn
        // up before the count.
        _ui.Host.Step(20);

        Assert.Equal(2, _panel.cards.Count);
        // Nodes already marked for destruction can still be listed as children, so they are left
        // out of the count.
        Assert.Equal(2, _panel.winnersHolder!.Children.Count(n => !n.IsDestroyPending));
        // The row without a user still gets a card, with an empty name.
        Assert.Equal(new[] { "ZED", "" }, _panel.cards.Select(c => c.Username));
        Assert.All(_panel.cards, c => Assert.Equal(Stranger(c), c.charBase!.Color));
        Assert.All(_panel.cards, c => Assert.Equal(LobbyColor.Unknown, c.Color));
        Assert.DoesNotContain(_panel.cards[0].strangerColor, LobbyColorSetting.Instance.colors.Select(p => p.color));
        // The text follows win = false, even though zed's own row is a winning one.
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.game_losed), _panel.wintext!.Value);
        Assert.Equal(LobbyColorSetting.Instance.GetClassColor(RoleClass.netural).WithAlpha(1), _panel.header!.Color.WithAlpha(1));
    }

    [Fact]
    public void The_panel_and_its_cards_come_in_while_the_game_is_paused()
    {
        // Scaled time stands still from here, so the panel can only reach Complete if its opening
        // and its cards do not wait on it.
        _ui.World.Time.TimeScale = 0;
        _panel.ShowPanel(new GameEnd { winnerClass = RoleClass.innocent, win = true, users = new() { Row("ann", RoleType.Doctor, RoleClass.innocent, true) } });
        RunToEnd();
        Assert.Single(_panel.cards);
    }

    [Fact]
    public void The_tutorial_form_shows_its_own_rows_in_the_same_way_and_the_buttons_lead_back()
    {
        _panel.ShowPanel(RoleClass.innocent, true, new[]
        {
            new EndData { username = "Brindle", role = RoleType.Doctor, roleclass = RoleClass.innocent, color = LobbyColor.White, winned = true },
            new EndData { username = "Marrow", role = RoleType.Invest, roleclass = RoleClass.innocent, color = LobbyColor.Blue, winned = true },
            new EndData { username = "Quillon", role = RoleType.SerialKiller, roleclass = RoleClass.netural, color = LobbyColor.Red, winned = false },
        });
        RunToEnd();
        // This overload takes plain rows instead of a GameEnd, so no shown result is kept.
        Assert.Null(_panel.Shown);
        Assert.Equal(new[] { "Brindle", "Marrow", "Quillon" }, _panel.cards.Select(c => c.username!.Value));
        // The colours come from the rows themselves; the colorOf lookup knows none of these names.
        Assert.Equal(new[] { LobbyColor.White, LobbyColor.Blue, LobbyColor.Red }.Select(c => LobbyColorSetting.Instance.GetColor(c)), _panel.cards.Select(c => c.charBase!.Color));
        Assert.Equal(new[] { true, true, false }, _panel.cards.Select(c => c.crown!.Node.ActiveSelf));
        // A small match sits in the middle of the panel.
        _ui.Host.Step();
        // Of three cards in one row the second is the middle one, so its centre should meet the
        // holder's, within 2 units.
        var middle = _panel.cards[1].Node.GetComponent<RectTransform>()!.Rect.Center;
        var holder = _panel.winnersHolder!.GetComponent<RectTransform>()!.Rect.Center;
        Assert.True(Vector2.Distance(middle, holder) < 2, $"the cards are centred on {middle}, the panel on {holder}");

        // The click events are invoked directly, without a pointer; each must reach its own
        // callback exactly once.
        _panel.Node.Find("Card/BackToLobby")!.GetComponent<Button>()!.OnClick.Invoke();
        _panel.Node.Find("Card/EndLeave")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal((1, 1), (_lobby, _left));
    }

    /// <summary>
    /// The expected rows are filled evenly with the shortest last: 13 cards over 3 rows is 5 at
    /// most per row (13 / 3 rounded up), giving 5, 5 and the remaining 3.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 3, 3 })]
    [InlineData(7, new[] { 4, 3 })]
    [InlineData(11, new[] { 4, 4, 3 })]
    [InlineData(13, new[] { 5, 5, 3 })]
    public void The_cards_are_spread_over_even_rows_in_the_middle_of_the_panel(int players, int[] rows)
    {
        _panel.ShowPanel(new GameEnd { winnerClass = RoleClass.innocent, win = true, users = Enumerable.Range(0, players).Select(i => Row("p" + i, RoleType.Doctor, RoleClass.innocent, true)).ToList() });
        RunToEnd();
        _ui.Host.Step();
        var rects = _panel.cards.Select(c => c.Node.GetComponent<RectTransform>()!.Rect).ToList();
        // Cards whose Y rounds to the same whole number count as one row, and rows are ordered by
        // rising Y.
        var lines = rects.GroupBy(r => MathF.Round(r.Y)).OrderBy(g => g.Key).ToList();
        Assert.Equal(rows, lines.Select(g => g.Count()));
        // The widest row is centred on the panel.
        var holder = _panel.winnersHolder!.GetComponent<RectTransform>()!.Rect;
        // In each case the first row is at least as long as the others, so it can stand for the
        // widest one.
        var first = lines[0];
        float middle = (first.Min(r => r.X) + first.Max(r => r.X + r.Width)) / 2;
        Assert.True(MathF.Abs(middle - holder.Center.X) < 2, $"the first row is centred on {middle}, the panel on {holder.Center.X}");
    }
}
