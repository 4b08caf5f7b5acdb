/*
 * Feeds fixed sample records through the log and end-panel templates so their look can be judged.
 * Cast is the shared base: P picks a member by seat, Action and Death wrap records as protocol
 * messages, and ColorOf turns a member back into its seat's colour. BuildLog and BuildEnd are the
 * entry points. Both begin with Stage, which sets the language and builds the village and canvas,
 * then build their template on that canvas and give it ColorOf. The captioned sheet is filled
 * during BuildLog itself, while the drawer and the end panel get their data later, from a
 * CallOnStart callback.
 */
using System.Numerics;
using MessageStructures;
using MessageStructures.Game;
using MessageStructures.Game.Roles;
using Tarn.Engine;
using Tarn.Protocol.Json;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// Previews of the log and the end of a match over the village, for looking at them: the action log
/// open and filled with one entry of every kind (and a sheet of every kind in the middle, each
/// under a developer's caption), and the end panel of a thirteen-player match.
/// </summary>
public static class MatchLogPreview
{
    /// <summary>The sample cast: seat i wears lobby colour i.</summary>
    public static readonly Member[] Cast = VillageScene.SampleNames.Take(13)
        .Select((name, i) => new Member("preview-" + i, name, null, "local", User.Platform.Steam)).ToArray();

    /// <summary>
    /// Seats count from 0, so 0 to 12 for a full cast; an index beyond Cast throws.
    /// </summary>
    private static Member P(int seat) => Cast[seat];

    /// <summary>
    /// Looks a member up by id rather than by reference, because the records pass through JSON
    /// tokens and the member that comes back need not be the object held in Cast.
    /// </summary>
    public static LobbyColor? ColorOf(Member member)
    {
        int seat = Array.FindIndex(Cast, m => m.id == member.id);
        // FindIndex gives -1 for an id outside the cast, so "preview-stranger" has no colour,
        // while "preview-4" becomes (LobbyColor)4.
        return seat < 0 ? null : (LobbyColor)seat;
    }

    /// <summary>
    /// Wraps twice: the record becomes the data token of a Base, and that Base becomes the
    /// message's own token. The kill flag separates records that share a role type: the impostors'
    /// kill and the Cleaner's own action both travel as RoleType.Cleaner, and only the former sets
    /// it.
    /// </summary>
    private static MessageBase<MessageType> Action(RoleType type, object record, bool kill = false) =>
        new(MessageType.RoleApplyData, JsonParser.Parser.ToToken(new Base { type = type, iskilldata = kill, data = JsonParser.Parser.ToToken(record) }));

    /// <summary>
    /// A death is wrapped once, with no Base around it, so it has to be read back by a different
    /// parser than the role records.
    /// </summary>
    private static MessageBase<MessageType> Death(DeathReason reason, int seat, RoleType role, RoleClass cls) =>
        new(MessageType.Die, JsonParser.Parser.ToToken(new Die { reason = reason, user = P(seat), role = role, roleclass = cls }));

    /// <summary>One entry of every kind, each with a caption saying which.</summary>
    public static IReadOnlyList<(string caption, MessageBase<MessageType> entry)> Samples() => new[]
    {
        ("hanged", Death(DeathReason.Hang, 4, RoleType.Blamer, RoleClass.impostor)),
        ("killed", Death(DeathReason.Kill, 1, RoleType.Doctor, RoleClass.innocent)),
        ("left", Death(DeathReason.Disconnect, 2, RoleType.Survivor, RoleClass.netural)),
        ("sorcerer's victim", Death(DeathReason.Sorcerer, 3, RoleType.Invest, RoleClass.innocent)),
        ("impostors' kill", Action(RoleType.Cleaner, new Impostor.Kill { caster = null, target = P(5) }, kill: true)),
        ("healed", Action(RoleType.Doctor, new Doctor.Heal { casteruser = P(0), targetuser = P(6), ishealed = true })),
        ("heal, no attack", Action(RoleType.Doctor, new Doctor.Heal { casteruser = P(0), targetuser = P(7), ishealed = false })),
        ("blocked", Action(RoleType.Blocker, new Blocker.Block { casteruser = P(8), targetuser = P(9), isblocked = true })),
        ("lookout, 3 visitors", Action(RoleType.LookOut, new LookOut.RoleOut { casteruser = P(10), targetuser = P(11), visitedplayers = new() { P(1), P(6), P(4) } })),
        ("lookout, nobody", Action(RoleType.LookOut, new LookOut.RoleOut { casteruser = P(10), targetuser = P(2), visitedplayers = new() })),
        ("invest", Action(RoleType.Invest, new Inspector.RoleInfo { casteruser = P(12), targetuser = P(4), leftRoleClass = RoleClass.innocent, leftRoleType = RoleType.Doctor, rightRoleClass = RoleClass.impostor, rightRoleType = RoleType.Blamer })),
        ("trap caught", Action(RoleType.Trapper, new Trapper.TrapOut { istrapped = true, casteruser = P(7), targetuser = P(3), trappeduser = P(5) })),
        ("trap empty", Action(RoleType.Trapper, new Trapper.TrapOut { istrapped = false, casteruser = P(7), targetuser = P(3) })),
        ("cleaner", Action(RoleType.Cleaner, new Cleaner.RoleData { casteruser = P(5), targetuser = P(1) })),
        ("survivor attacked", Action(RoleType.Survivor, new Survivor.RoleData { casteruser = P(2), iskilled = true, remained = 1 })),
        ("serial killer", Action(RoleType.SerialKiller, new SerialKiller.RoleData { casteruser = P(9), targetuser = P(0) })),
        ("bomb placed", Action(RoleType.Bomber, new Bomber.RoleData { casteruser = P(11), targetuser = P(8), exploded = false })),
        ("bombs went off", Action(RoleType.Bomber, new Bomber.RoleData { casteruser = P(11), exploded = true, explodedplayers = new() { P(8), P(3), P(12) } })),
        ("stealer", Action(RoleType.Stealer, new Stealer.RoleData { casteruser = P(6), targetuser = P(10) })),
        ("snitch inspects", Action(RoleType.Snitch, new Rat.RoleData { nightaction = true, casteruser = P(3), targetuser = P(9) })),
        ("snitch reveals", Action(RoleType.Snitch, new Rat.RoleData { nightaction = false, casteruser = P(3), targetuser = P(9), roleType = RoleType.SerialKiller, roleClass = RoleClass.netural })),
        ("provoker", Action(RoleType.Provoker, new Provoker.RoleData { casteruser = P(1), targetuser = P(12) })),
        ("blamer", Action(RoleType.Blamer, new Blamer.RoleData { casteruser = P(4), targetuser = P(0) })),
        ("tracker", Action(RoleType.Tracker, new Tracer.RoleData { casteruser = P(8), targetuser = P(2), visiteduser = P(11) })),
        ("haunter", Action(RoleType.Haunter, new Haunter.RoleData { casteruser = P(2), targetuser = P(7) })),
        ("sorcerer right", Action(RoleType.Sorcerer, new Sorcerer.RoleData { casteruser = P(12), targetuser = P(3), isKilled = true })),
        ("anonymous heal", Action(RoleType.Doctor, new Doctor.Heal { casteruser = null, targetuser = P(4), ishealed = true })),
    };

    /// <summary>
    /// The end of a thirteen-player match the impostors won, as the server would send it to seat 4,
    /// with one more row for a player this client never saw.
    /// </summary>
    public static GameEnd SampleEnd()
    {
        (RoleType role, RoleClass cls)[] roles =
        {
            (RoleType.Doctor, RoleClass.innocent), (RoleType.Provoker, RoleClass.innocent), (RoleType.Survivor, RoleClass.netural),
            (RoleType.Snitch, RoleClass.innocent), (RoleType.Blamer, RoleClass.impostor), (RoleType.Cleaner, RoleClass.impostor),
            (RoleType.Stealer, RoleClass.netural), (RoleType.Trapper, RoleClass.innocent), (RoleType.Tracker, RoleClass.innocent),
            (RoleType.SerialKiller, RoleClass.netural), (RoleType.LookOut, RoleClass.innocent), (RoleType.Bomber, RoleClass.netural),
            (RoleType.Invest, RoleClass.innocent),
        };
        // The index pairs each role with the seat of the same number, so the order of the roles
        // array matters and it must not outgrow Cast. Winners here are seats 4 and 5 as impostors
        // and seat 2, the Survivor, who wins despite being neutral. The appended stranger has an
        // id outside Cast, which exercises the row without a lobby colour.
        return new GameEnd
        {
            winnerClass = RoleClass.impostor,
            win = true,
            users = roles.Select((r, i) => new GameEnd.EndData
            {
                user = P(i), role = r.role, roleclass = r.cls,
                winned = r.cls == RoleClass.impostor || r.role == RoleType.Survivor,
            }).Append(new GameEnd.EndData
            {
                user = new Member("preview-stranger", "Wayfarer", null, "local", User.Platform.Steam),
                role = RoleType.Haunter, roleclass = RoleClass.netural,
            }).ToList(),
        };
    }

    // ---- the scenes --------------------------------------------------------------------

    public static void BuildLog(Scene scene, ClientOptions options)
    {
        var canvas = Stage(scene, options);
        var log = GameActionLogTemplates.Build(canvas);
        log.colorOf = ColorOf;

        // The sheet: every kind once, with its caption, in two columns over the village.
        var sheet = Widgets.Place(canvas, "Sheet", 20, 16, 860, 690);
        sheet.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Palette.Night.WithAlpha(0.82f), RaycastTarget = false });
        // Taken once and captured by the feeder below, so sheet and drawer show the same messages.
        var samples = Samples();
        // Rounds up so an odd count puts the extra entry on the left: 27 samples give 14 rows
        // there and 13 on the right.
        int perColumn = (samples.Count + 1) / 2;
        for (int i = 0; i < samples.Count; i++)
        {
            // The division is on integers and runs before the multiplication, so it yields a whole
            // column number. With 14 per column, entry 13 lands at x 12, y 640.5, and entry 14
            // starts the second column at x 436, y 10.
            float x = 12 + i / perColumn * 424, y = 10 + i % perColumn * 48.5f;
            var caption = Widgets.Place(sheet, "Caption" + i, x, y + 12, 140, 24);
            caption.AddComponent(new Text { Value = samples[i].caption, FontSize = 15, Color = Widgets.Faint, Alignment = TextAlignment.Right, Wrap = false, RaycastTarget = false });
            // Starts 148 right of the caption's left edge: its width of 140 and a gap of 8.
            var slot = Widgets.Place(sheet, "Slot" + i, x + 148, y, GameActionLogTemplates.DrawerWidth - 40, GameActionLogTemplates.EntryHeight);
            var entry = GameActionLogTemplates.Entry.Instantiate<GameActionLog>(slot);
            entry.Node.GetComponent<RectTransform>()!.Stretch();
            entry.colorOf = ColorOf;
            var record = samples[i].entry;
            // Samples makes only two message types, so whatever is not a death is parsed as a role
            // record. A sample of a third type would need its own branch here.
            if (record.type == MessageType.Die) entry.DisplayDieData(GameRecords.Die(record.data)!);
            else entry.DisplayRoleData(GameRecords.RoleApply(record.data)!);
        }

        // The drawer: open, filled in playing order once it has been laid out.
        scene.CreateNode("Feeder").AddComponent(new CallOnStart(() =>
        {
            log.SetOpen(true);
            foreach (var (_, entry) in samples)
            {
                // Each entry is prepared and shown before the next one is prepared. Unlike the
                // sheet, the drawer takes the whole message and not a parsed record.
                log.Preapare(entry);
                log.ShowPreparedData();
            }
        }));
    }

    public static void BuildEnd(Scene scene, ClientOptions options)
    {
        var canvas = Stage(scene, options);
        // The two callbacks the template asks for do nothing in the preview.
        var panel = GameEndTemplates.Build(canvas, () => { }, () => { });
        panel.colorOf = ColorOf;
        // The sample is made when the callback runs, by which time colorOf is already set.
        scene.CreateNode("Ender").AddComponent(new CallOnStart(() => panel.ShowPanel(SampleEnd())));
    }

    /// <summary>The village behind a canvas, with the chosen language.</summary>
    private static Node Stage(Scene scene, ClientOptions options)
    {
        // The path is set only if nothing has set it yet, so building a second preview keeps it;
        // the language is applied again on each build.
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        LocalizationManager.ChangeLanguage(LanguageScreen.LanguageOf(options.Language));
        Scenes.BuildServices(scene);
        // Thirteen matches the size of Cast.
        VillageScene.Build(scene, 13, stroll: false);
        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Tag = "Canvas";
        return canvas;
    }
}
