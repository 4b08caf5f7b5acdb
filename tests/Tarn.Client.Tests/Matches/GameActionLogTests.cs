/*
 * Checks the match log: which messages become entries, what each entry draws, and how the log view
 * scrolls, opens and counts. Messages are built as serialized envelopes by Act and Death, handed
 * to the displayer with Preapare and drawn with ShowPreparedData. Describe turns a drawn entry
 * into one line of text, which the rule table compares with its expected string. Preparing and
 * showing are separate steps, and a prepared message can be replaced or skipped before it is
 * shown.
 */
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Client.Tests.UI;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;
using Xunit;

namespace Tarn.Client.Tests.Matches;

/// <summary>
/// xUnit creates a new instance per case, so each one starts with its own interface and an empty
/// log.
/// </summary>
public sealed class GameActionLogTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly GameActionLogDisplayer _log;

    // Ann is red, Bo blue, Cy green, Di yellow; Zed is a player this client never saw.
    private static readonly Member Ann = M("ann"), Bo = M("bo"), Cy = M("cy"), Di = M("di"), Zed = M("zed");
    /// <summary>
    /// Keyed by member id. Zed is left out on purpose, so a lookup for him finds no colour.
    /// </summary>
    private static readonly Dictionary<string, LobbyColor> Colors = new()
    {
        ["ann"] = LobbyColor.Red, ["bo"] = LobbyColor.Blue, ["cy"] = LobbyColor.Green, ["di"] = LobbyColor.Yellow,
    };

    /// <summary>
    /// The id doubles as the name, which keeps the colour table and the messages in step.
    /// </summary>
    private static Member M(string id) => new(id, id, null, null, User.Platform.Steam);

    public GameActionLogTests()
    {
        _log = GameActionLogTemplates.Build(_ui.Canvas);
        // The displayer asks this callback for a member's colour. A null id becomes an empty
        // string because a dictionary lookup throws on null; neither that nor Zed is in the table,
        // so both give null and the swatch keeps the template's colour.
        _log.colorOf = m => Colors.TryGetValue(m.id ?? "", out var c) ? c : null;
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Wraps a role's record in the Base envelope, turning both into tokens so that the displayer
    /// has to read them as it would a message. The type picks the drawing rule, but the kill flag
    /// wins: a Doctor record sent with kill set is drawn with icon-kill and no caster.
    /// </summary>
    private static MessageBase<MessageType> Act(RoleType type, object record, bool kill = false) =>
        new(MessageType.RoleApplyData, JsonParser.Parser.ToToken(new Base { type = type, iskilldata = kill, data = JsonParser.Parser.ToToken(record) }));

    /// <summary>
    /// Ann is the one who dies in each case, so a death entry starts with "Red" and shows no
    /// target.
    /// </summary>
    private static MessageBase<MessageType> Death(DeathReason reason, RoleType role, RoleClass cls) =>
        new(MessageType.Die, JsonParser.Parser.ToToken(new Die { reason = reason, user = Ann, role = role, roleclass = cls }));

    private static string Role(RoleType t) => IconSprites.Role(t);

    /// <summary>
    /// Each death reason and each role's entry, written as "caster icon -> target | side panel":
    /// a hidden swatch is "_", a swatch left in the template's colour "unknown".
    /// </summary>
    public static TheoryData<string, MessageBase<MessageType>, string> Rules() => new()
    {
        { "hanged", Death(DeathReason.Hang, RoleType.Blamer, RoleClass.impostor), "Red icon-hang _ | left=role-blamer/impostor" },
        { "killed", Death(DeathReason.Kill, RoleType.Doctor, RoleClass.innocent), "Red icon-kill _ | left=role-doctor/innocent" },
        { "disconnected", Death(DeathReason.Disconnect, RoleType.Survivor, RoleClass.netural), "Red icon-disconnect _ | left=role-survivor/netural" },
        { "sorcerer's death", Death(DeathReason.Sorcerer, RoleType.Invest, RoleClass.innocent), "Red icon-kill _ | left=role-invest/innocent" },
        { "kill, whatever the type says", Act(RoleType.Doctor, new Impostor.Kill { caster = Ann, target = Bo }, kill: true), "_ icon-kill -> Blue | tick" },
        { "healed", Act(RoleType.Doctor, new Doctor.Heal { casteruser = Ann, targetuser = Bo, ishealed = true }), "Red role-doctor -> Blue | tick" },
        { "heal not needed", Act(RoleType.Doctor, new Doctor.Heal { casteruser = Ann, targetuser = Bo }), "Red role-doctor -> Blue | cross" },
        { "blocked", Act(RoleType.Blocker, new Blocker.Block { casteruser = Ann, targetuser = Bo, isblocked = true }), "Red role-blocker -> Blue | tick" },
        { "block failed", Act(RoleType.Blocker, new Blocker.Block { casteruser = Ann, targetuser = Bo }), "Red role-blocker -> Blue | cross" },
        { "lookout saw two, and one nobody knows", Act(RoleType.LookOut, new LookOut.RoleOut { casteruser = Ann, targetuser = Bo, visitedplayers = new() { Cy, Zed, Di } }), "Red role-lookout -> Blue | visitors=Green,Yellow" },
        { "lookout saw nobody", Act(RoleType.LookOut, new LookOut.RoleOut { casteruser = Ann, targetuser = Bo, visitedplayers = new() }), "Red role-lookout -> Blue | visitors=" },
        { "invest", Act(RoleType.Invest, new Inspector.RoleInfo { casteruser = Ann, targetuser = Bo, leftRoleType = RoleType.Doctor, leftRoleClass = RoleClass.innocent, rightRoleType = RoleType.Cleaner, rightRoleClass = RoleClass.impostor }), "Red role-invest -> Blue | left=role-doctor/innocent right=role-cleaner/impostor" },
        { "trap caught", Act(RoleType.Trapper, new Trapper.TrapOut { istrapped = true, casteruser = Ann, targetuser = Bo, trappeduser = Cy }), "Red role-trapper -> Blue | caught=Green" },
        { "trap empty", Act(RoleType.Trapper, new Trapper.TrapOut { casteruser = Ann, targetuser = Bo, trappeduser = Cy }), "Red role-trapper -> Blue |" },
        { "cleaner", Act(RoleType.Cleaner, new Cleaner.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-cleaner -> Blue |" },
        { "serial killer", Act(RoleType.SerialKiller, new SerialKiller.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-serialkiller -> Blue |" },
        { "stealer", Act(RoleType.Stealer, new Stealer.RoleData { casteruser = Ann, targetuser = Bo, roleType = RoleType.Doctor }), "Red role-stealer -> Blue |" },
        { "provoker", Act(RoleType.Provoker, new Provoker.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-provoker -> Blue |" },
        { "blamer", Act(RoleType.Blamer, new Blamer.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-blamer -> Blue |" },
        { "haunter", Act(RoleType.Haunter, new Haunter.RoleData { casteruser = Ann, targetuser = Bo, isKill = true }), "Red role-haunter -> Blue |" },
        { "survivor attacked", Act(RoleType.Survivor, new Survivor.RoleData { casteruser = Ann, iskilled = true }), "Red role-survivor _ | tick" },
        { "survivor left alone", Act(RoleType.Survivor, new Survivor.RoleData { casteruser = Ann }), "Red role-survivor _ | cross" },
        { "bomb placed", Act(RoleType.Bomber, new Bomber.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-bomber -> Blue |" },
        { "bombs went off", Act(RoleType.Bomber, new Bomber.RoleData { casteruser = Ann, targetuser = Bo, exploded = true, explodedplayers = new() { Bo, Cy, Di } }), "Red role-bomber _ | left=icon-kill count=x 3" },
        { "bombs went off on empty houses", Act(RoleType.Bomber, new Bomber.RoleData { casteruser = Ann, exploded = true, explodedplayers = new() }), "Red role-bomber _ | left=icon-kill" },
        { "snitch inspects", Act(RoleType.Snitch, new Rat.RoleData { nightaction = true, casteruser = Ann, targetuser = Bo, roleType = RoleType.Blamer }), "Red role-snitch -> Blue |" },
        { "snitch reveals", Act(RoleType.Snitch, new Rat.RoleData { casteruser = Ann, targetuser = Bo, roleType = RoleType.Blamer, roleClass = RoleClass.impostor }), "Red role-snitch -> Blue | left=role-blamer/impostor" },
        { "tracker saw a visit", Act(RoleType.Tracker, new Tracer.RoleData { casteruser = Ann, targetuser = Bo, visiteduser = Cy }), "Red role-tracker -> Blue | visited=Green" },
        { "tracker saw nothing", Act(RoleType.Tracker, new Tracer.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-tracker -> Blue |" },
        { "sorcerer right", Act(RoleType.Sorcerer, new Sorcerer.RoleData { casteruser = Ann, targetuser = Bo, isKilled = true }), "Red role-sorcerer -> Blue | tick" },
        { "sorcerer wrong", Act(RoleType.Sorcerer, new Sorcerer.RoleData { casteruser = Ann, targetuser = Bo }), "Red role-sorcerer -> Blue | cross" },
        { "anonymous caster", Act(RoleType.Doctor, new Doctor.Heal { casteruser = null, targetuser = Bo, ishealed = true }), "unknown role-doctor -> Blue | tick" },
        { "caster and target nobody knows", Act(RoleType.Blocker, new Blocker.Block { casteruser = Zed, targetuser = Zed, isblocked = true }), "unknown role-blocker -> unknown | tick" },
        { "a record that cannot be read", new MessageBase<MessageType>(MessageType.RoleApplyData, JObject.Parse("""{"type":2,"data":{"casteruser":5}}""")), "unknown role-doctor -> unknown |" },
        { "a type without a record", Act(RoleType.Unknown, new { }), "unknown - -> unknown |" },
    };

    /// <summary>
    /// Each row runs as its own case. The first argument is a label that appears only in the
    /// failure message, next to the expected and the drawn line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Every_entry_is_filled_by_its_rule(string what, MessageBase<MessageType> envelope, string expected)
    {
        _log.Preapare(envelope);
        _log.ShowPreparedData();
        var entry = Assert.Single(_log.logs);
        Assert.True(expected == Describe(entry), $"{what}: expected '{expected}', drawn '{Describe(entry)}'");
    }

    /// <summary>
    /// Reads the entry back from its widgets, not from the message, as "caster icon arrow target |
    /// side". Each part that is hidden has a fixed spelling, so a widget left on by mistake changes
    /// the line and fails the case.
    /// </summary>
    private string Describe(GameActionLog e)
    {
        // A missing or inactive swatch reads "_", which keeps "hidden" apart from "shown in an
        // unknown colour".
        string Swatch(Image? image) => image == null || !image.Node.ActiveSelf ? "_" : ColorName(image.Color);
        // Any gap on the way to the sprite gives "-", as in the case of a type without a record.
        string Icon(IconObject? icon) => icon?.image?.Sprite ?? "-";
        // Parts are added in a fixed order, mark, left, right, single player, visitors, count, and
        // the expected strings follow it, for example "left=icon-kill count=x 3".
        var side = new List<string>();
        if (e.applyInfo!.Node.ActiveSelf)
        {
            // Sprite and colour have to agree. A tick in the cross colour becomes "apply?", which
            // no expected line contains.
            bool tick = e.applyInfo.Sprite == MatchLogSprites.Tick && e.applyInfo.Color == e.tickColor;
            bool cross = e.applyInfo.Sprite == MatchLogSprites.Cross && e.applyInfo.Color == e.xColor;
            side.Add(tick ? "tick" : cross ? "cross" : "apply?");
        }
        void Role(string name, IconObject? icon)
        {
            if (icon == null || !icon.Node.ActiveSelf) return;
            var text = $"{name}={Icon(icon)}";
            // Just icons that carry RoleData get a class suffix; the bomb's icon-kill on the same
            // spot reads plainly "left=icon-kill".
            if (icon.Icon is RoleData)
            {
                // A revealed or candidate role sits on its class colour.
                bool tinted = icon.classColor!.Color.WithAlpha(1) == LobbyColorSetting.Instance.GetClassColor(icon.Class).WithAlpha(1);
                // Alpha is set to 1 on both sides, so transparency does not count. A wrong class
                // colour adds "(untinted)" and breaks the match.
                text += "/" + icon.Class + (tinted ? "" : "(untinted)");
            }
            side.Add(text);
        }
        Role("left", e.innocentRole);
        Role("right", e.impostorRole);
        // Trapper and tracker share this image, and its sprite tells a caught player from a
        // visited one.
        if (e.trappedUserImage!.Node.ActiveSelf)
            side.Add((e.trappedUserImage.Sprite == MatchLogSprites.Caught ? "caught=" : "visited=") + ColorName(e.trappedUserImage.Color));
        // An active but empty grid gives "visitors=", which differs from no grid at all. Of the
        // visitors Cy, Zed and Di, Zed has no colour and gets no swatch, leaving "Green,Yellow".
        if (e.lookoutPersonGrid!.Node.ActiveSelf)
            side.Add("visitors=" + string.Join(",", e.lookoutPersonGrid.Node.Children.Select(c => ColorName(c.GetComponent<Image>()!.Color))));
        // The count is visible when bombs hit someone: three players give "x 3", while empty
        // houses leave it hidden.
        if (e.countlog!.Node.ActiveSelf) side.Add("count=" + e.countlog.Value);
        // A hidden arrow adds nothing, so the target's "_" follows the icon directly; an
        // unexpected sprite shows as "??" instead of passing for an arrow.
        string arrow = !e.arrow!.Node.ActiveSelf ? "" : e.arrow.Sprite == MatchLogSprites.Arrow ? "-> " : e.arrow.Sprite == MatchLogSprites.ArrowBack ? "<- " : "?? ";
        // The space after the bar is added only when the side panel has content, so an entry
        // without one ends in "|".
        return $"{Swatch(e.caster)} {Icon(e.iconobject)} {arrow}{Swatch(e.target)} |{(side.Count > 0 ? " " : "")}{string.Join(" ", side)}";
    }

    /// <summary>
    /// Translates a drawn colour back into the lobby colour's name by exact comparison. The
    /// template's colour is tested first, and a colour outside the palette is printed raw so that a
    /// failure shows what was drawn.
    /// </summary>
    private static string ColorName(Color color)
    {
        if (color == GameActionLogTemplates.UnknownSwatch) return "unknown";
        foreach (var pair in LobbyColorSetting.Instance.colors) if (pair.color == color) return pair.type.ToString();
        return color.ToString();
    }

    [Fact]
    public void Each_played_death_and_action_adds_one_entry_in_playing_order_and_nothing_else_does()
    {
        var heal = Act(RoleType.Doctor, new Doctor.Heal { casteruser = Ann, targetuser = Bo, ishealed = true });
        var death = Death(DeathReason.Kill, RoleType.Doctor, RoleClass.innocent);
        // A game end and a state change are well-formed messages that the log has no entry for.
        var end = new MessageBase<MessageType>(MessageType.GameEnd, JsonParser.Parser.ToToken(new GameEnd { users = new() }));
        var state = new MessageBase<MessageType>(MessageType.GameStateChange, JObject.Parse("""{"state":1,"duration":5000}"""));

        // The calls below should leave two entries: the heal shown once, then the death that
        // replaced a second heal. The first death was skipped and the rest is ignored.
        _log.ShowPreparedData(); // nothing prepared
        _log.Preapare(heal);
        _log.ShowPreparedData();
        _log.ShowPreparedData(); // shown once only
        _log.Preapare(death);
        _log.SkipShow(); // dropped
        _log.ShowPreparedData();
        _log.Preapare(heal);
        _log.Preapare(death); // preparing again replaces
        _log.ShowPreparedData();
        _log.Preapare(end);
        _log.ShowPreparedData();
        // DisplayData takes an envelope directly, without a Preapare call, and has to ignore the
        // same kinds of message.
        _log.DisplayData(state);
        // A death whose payload is a bare string adds no entry, unlike an unreadable role record,
        // which the rule table expects to be drawn with unknown swatches.
        _log.DisplayData(new MessageBase<MessageType>(MessageType.Die, JValue.CreateString("not a death")));

        Assert.Equal(new[] { heal, death }, _log.entries);
        Assert.Equal(new[] { "role-doctor", "icon-kill" }, _log.logs.Select(l => l.iconobject!.image!.Sprite));
        Assert.Same(_log.logHolder, _log.logs[1].Node.Parent);
        // The second entry is the second child of the holder, so the order on screen matches the
        // order of playing.
        Assert.Equal(1, _log.logs[1].Node.SiblingIndex);
    }

    [Fact]
    public void Read_right_to_left_the_row_is_mirrored_the_arrow_points_from_caster_to_target_and_visitors_follow_the_target()
    {
        // The culture is changed before the entry is made, so the row is built for right-to-left
        // reading from the start.
        CultureManager.ChangeCulture(LanguageId.Arabic);
        _log.Preapare(Act(RoleType.Doctor, new Doctor.Heal { casteruser = Ann, targetuser = Bo, ishealed = true }));
        _log.ShowPreparedData();
        _ui.Host.Step();
        var entry = Assert.Single(_log.logs);
        Assert.Equal("Red role-doctor <- Blue | tick", Describe(entry));
        // Compares where the images are drawn, after the step has run the layout; a larger X lies
        // further right.
        float X(Image i) => i.Node.GetComponent<RectTransform>()!.VisualRect.Center.X;
        Assert.True(X(entry.caster!) > X(entry.arrow!) && X(entry.arrow!) > X(entry.target!), "the caster stands right of the arrow, the target left of it");

        // A LookOut's visitors follow the target on its left, not at the far edge of the row.
        _log.Preapare(Act(RoleType.LookOut, new LookOut.RoleOut { casteruser = Ann, targetuser = Bo, visitedplayers = new() { Cy } }));
        _log.ShowPreparedData();
        _ui.Host.Step();
        var watch = _log.logs[1];
        var visitor = Assert.Single(watch.visitors);
        // Distance from the visitor's right edge to the target's left edge. A negative value would
        // mean overlap or the wrong side, and one above 20 a visitor pushed away from its target.
        float gap = watch.target!.Node.GetComponent<RectTransform>()!.VisualRect.X - visitor.Node.GetComponent<RectTransform>()!.VisualRect.Right;
        Assert.InRange(gap, 0, 20);
    }

    private void AddHeal()
    {
        _log.Preapare(Act(RoleType.Doctor, new Doctor.Heal { casteruser = Ann, targetuser = Bo, ishealed = true }));
        _log.ShowPreparedData();
    }

    [Fact]
    public void The_view_follows_the_newest_entry_until_the_player_scrolls_back()
    {
        // The normalized position runs from 1 at the oldest entry to 0 at the newest, so following
        // the log means staying near 0.
        var view = _log.scroolview!;
        // One at a time, as performances end.
        for (int i = 0; i < 14; i++)
        {
            AddHeal();
            // Half a second between entries gives the view time to move before the next one
            // arrives.
            _ui.Host.RunFor(0.5);
        }
        Assert.True(view.VerticalNormalizedPosition < 0.01f, $"at {view.VerticalNormalizedPosition}, not the newest end");

        // A burst longer than one glide still ends at the newest entry.
        for (int i = 0; i < 20; i++) AddHeal();
        _ui.Host.RunFor(3);
        Assert.True(view.VerticalNormalizedPosition < 0.01f, $"after a burst at {view.VerticalNormalizedPosition}");

        // Scrolled back to the oldest: a new entry leaves the view there.
        view.VerticalNormalizedPosition = 1;
        // The step lets the view settle at the oldest end before another entry comes, so the log
        // can tell that the player has scrolled back.
        _ui.Host.Step();
        AddHeal();
        _ui.Host.RunFor(2);
        Assert.True(view.VerticalNormalizedPosition > 0.95f, $"pulled to {view.VerticalNormalizedPosition}");
    }

    [Fact]
    public void The_handle_opens_and_closes_the_log_and_counts_what_came_while_it_was_closed()
    {
        // The log starts closed, so both entries count as unseen and the badge shows "2".
        var badge = _log.unseenBadge!;
        Assert.False(_log.IsOpen);
        AddHeal();
        AddHeal();
        Assert.True(badge.ActiveSelf);
        Assert.Equal("2", _log.unseenText!.Value);

        var rt = _log.Node.GetComponent<RectTransform>()!;
        // The closed position is noted before opening and serves twice: the open drawer must lie
        // more than half its width to the left of it, and closing must bring it back there.
        float closedX = rt.AnchoredPosition.X;
        // At a tenth of the normal speed, a slide driven by scaled time would still be far from
        // its end after RunFor(1).
        _ui.World.Time.TimeScale = 0.1f; // the interface keeps its own pace in a slowed match
        _log.Switch();
        _ui.Host.RunFor(1);
        Assert.True(_log.IsOpen);
        Assert.False(badge.ActiveSelf);
        Assert.True(rt.AnchoredPosition.X < closedX - GameActionLogTemplates.DrawerWidth / 2, "the drawer slid out");
        var body = _log.Node.Find("Body")!.GetComponent<CanvasGroup>()!;
        Assert.Equal(1, body.Alpha);

        // An entry that arrives while the log is open counts as seen, so the badge that opening
        // cleared stays hidden.
        AddHeal();
        Assert.False(badge.ActiveSelf);
        _log.Switch();
        _ui.Host.RunFor(1);
        Assert.False(_log.IsOpen);
        // The last argument is a number of decimals, so the drawer has to return to the same place
        // within rounding.
        Assert.Equal(closedX, rt.AnchoredPosition.X, 1);
        Assert.Equal(0, body.Alpha); // nothing of it left at the edge
    }
}
