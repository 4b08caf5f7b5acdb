/*
 * Builds a sandbox scene from code: an empty village, a GameController whose outgoing messages are
 * dropped, and a control panel wired to a GameplayFaker. Build is the entry point and runs top to
 * bottom: services, language and sprites first, then camera, clock and village, then the faker and
 * the displays it drives, and last the starting players. BuildPanel creates the controls and
 * stores them in the faker's fields, so a click goes from button to faker, which reads its inputs
 * and acts on the game. The faker reaches back through the delegates set in Build, such as
 * relayout and addIcon. The small helpers at the end fit the shared widgets into compact rows.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The staging scene (<c>--scene staging</c>): an empty village with eight players and the
/// <see cref="GameplayFaker"/>'s panel down the left side. Every control has a stable node
/// name, so scripts can drive it: "Perform/Role", "Perform/Caster", "Perform/Go", "Death/Go"...
/// </summary>
public static class StagingScene
{
    public const string Name = SceneNames.Staging;
    /// <summary>
    /// Build uses each index below this as a sample name and as a LobbyColor, so raising it needs
    /// enough of both.
    /// </summary>
    public const int StartPlayers = 8;
    public const float PanelWidth = 380;
    /// <summary>
    /// Height of one control. Rows are 32 apart, which leaves a gap of 4 between controls stacked
    /// on neighbouring rows.
    /// </summary>
    private const float RowH = 28;
    private const float Row = 32;
    private const float FontSize = 15;

    private static readonly Color PanelColor = Color.FromHex("#141C2B");
    /// <summary>
    /// The panel's colour at 85% opacity, for strips that lie over the village and should let it
    /// show through.
    /// </summary>
    private static readonly Color Plate = Color.FromHex("#141C2B").WithAlpha(0.85f);
    /// <summary>The village seen a little wider and shifted right of the panel.</summary>
    public const float CameraSize = 6.4f;
    /// <summary>
    /// Subtracted from the camera's x: the camera moves left, so the village appears further right,
    /// clear of the panel.
    /// </summary>
    public const float CameraShift = 3.4f;

    public static void Build(Scene scene, ClientOptions options)
    {
        Scenes.BuildServices(scene);
        // Started straight into: the language files from the data folder, in the chosen language.
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(scene.World.Storage.DataPath + LocalizationManager.gameDataFolder);
        // Needs the language path set by the check above. It also comes before any widget is
        // built, so texts looked up during building are already in the chosen language.
        LocalizationManager.ChangeLanguage(LanguageScreen.LanguageOf(options.Language));
        // The three registrations come before the first sprite lookup, for instance
        // IconSprites.Role in AddIcon.
        UiSprites.Register();
        IconSprites.Register();
        ChatSprites.Register();

        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Position = VillageLayout.CameraPosition + new Vector2(-CameraShift, 0);
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = CameraSize, BackgroundColor = VillageLayout.Meadow });
        scene.CreateNode("Camera Controller").AddComponent<CameraController>().SetCamera(camera);

        var clockNode = scene.CreateNode("Clock");
        // One global light is handed to both the time controller and the night tint, so the two
        // work on the same object and must keep sharing it.
        var light = clockNode.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1f });
        clockNode.AddComponent(new GameTimeController { globalLight = light, changeSpeed = 0.8f });
        clockNode.AddComponent(new NightTint { globalLight = light });

        var game = scene.CreateNode("Game").AddComponent<GameController>();
        // No match server: nothing is sent.
        game.send = _ => { };
        // The village's parts are kept because the faker needs its waypoints, ejector and grid,
        // and Relayout redraws its paths later.
        var village = VillageLayout.BuildScenery(scene.Root);
        VillageLayout.Attach(game, village);
        VillageLabels.CanvasFor(scene.World);

        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Tag = "Canvas";
        // Captured by prepareHouse below, so the controls of all houses the faker prepares go onto
        // this one canvas.
        var houseCanvas = MatchTemplates.HouseCanvas(scene);
        // Only the parts that exist by now are set here. Status, chat, log and panels follow as
        // they are built, and all of them must be in place before the first CreatePlayer call at
        // the end of Build.
        var faker = canvas.AddComponent(new GameplayFaker
        {
            prepareHouse = house => MatchTemplates.HouseControls(houseCanvas, house),
            game = game,
            houseTemplate = VillageTemplates.House,
            characterTemplate = VillageTemplates.Villager,
            waypoints = village.Waypoints,
            ejector = village.Ejector,
            grid = village.Grid,
            relayout = players => Relayout(village, players),
        });

        // The layout counts on a 1280 by 720 canvas. The line starts 16 right of the panel, at x
        // 396, and is 868 wide, which leaves 16 at the right edge too.
        var status = Widgets.Place(canvas, "Status", PanelWidth + 16, 720 - 40, 1280 - PanelWidth - 32, 30);
        Widgets.Panel(status, Plate);
        faker.status = Widgets.Label(Widgets.Place(status, "Line", 12, 0, 1280 - PanelWidth - 56, 30), "Text", "", FontSize, Palette.Mist);
        // Covers y 634 to 674, which leaves 6 before the status line at 680.
        var strip = Widgets.Place(canvas, "Roles", PanelWidth + 16, 720 - 86, 900, 40);
        faker.addIcon = (role, index) => AddIcon(strip, role, index);

        var chatArea = Widgets.Place(canvas, "ChatArea", 1280 - 350, 720 - 300, 340, 290);
        faker.chat = ChatPanel.Build(chatArea);
        // The faker gets the holding node as well as the chat itself, because the area starts
        // inactive and has to be switched on through its node.
        faker.chatHolder = chatArea;
        chatArea.SetActive(false);

        // The match screen's phase bar (right of the panel) and role announcement.
        var screen = Widgets.Place(canvas, "Match", PanelWidth, 0, 1280 - PanelWidth, 720);
        // Waiting is turned off by hand, since no server will report that a match has begun.
        GameScene.PhaseBar(screen, game).SetWaiting(false);
        GameScene.BuildAnnouncer(screen, game);
        faker.gameActionLogDisplayer = GameActionLogTemplates.Build(canvas);
        // The action log and the end panel both take their colours from the faker's ColorOf, so a
        // player looks the same in both.
        faker.gameActionLogDisplayer.colorOf = faker.ColorOf;
        faker.panel = BuildPanel(canvas, faker);
        faker.endPanel = GameEndTemplates.Build(canvas, faker.HideEndPanel, null);
        faker.endPanel.colorOf = faker.ColorOf;

        // Multiplication and remainder bind before the addition: i = 0 gives role value 2, i = 1
        // gives 4 and i = 7 gives 16. The remainder would first matter at i = 9, where 18 % 17 = 1
        // gives 3. Colours are simply the values 0 to 7.
        for (int i = 0; i < StartPlayers; i++)
            faker.CreatePlayer(VillageScene.SampleNames[i], (RoleType)(2 + i * 2 % 17), (LobbyColor)i);
    }

    /// <summary>The short paths to the doors, drawn again for the houses' new places.</summary>
    private static void Relayout(VillageLayout.Village village, IReadOnlyList<GamePlayer> players)
    {
        // Old paths are recognised only by the name prefix "Spoke", so other ground children must
        // not use it. The children are copied to an array first, so that destroying one cannot
        // disturb the list being walked.
        var ground = village.Root.Find("Ground");
        if (ground != null)
            foreach (var child in ground.Children.ToArray())
                if (child.Name.StartsWith("Spoke", StringComparison.Ordinal)) child.Destroy();
        // Spokes receives only the village, so its player list has to be current before the call.
        // The players passed in must not be this same list, or Clear would empty it before it is
        // copied.
        village.Players.Clear();
        village.Players.AddRange(players);
        VillageLayout.Spokes(village);
    }

    private static void AddIcon(Node strip, RoleType role, int index)
    {
        // Cells are 58 wide at steps of 62. Index 7 starts at 434 and ends at 492; the 900 wide
        // strip holds indexes 0 to 13, the last ending at 864.
        var cell = Widgets.Place(strip, "Role" + index, index * 62, 0, 58, 40);
        Widgets.Panel(cell, Plate);
        Widgets.Label(Widgets.Place(cell, "Index", 4, 0, 20, 40), "Text", index.ToString(System.Globalization.CultureInfo.InvariantCulture), 17, Palette.Lantern, TextAlignment.Center);
        Widgets.Place(cell, "Icon", 24, 5, 30, 30).AddComponent(new Image { Sprite = IconSprites.Role(role), PreserveAspect = true, RaycastTarget = false });
    }

    // ---- the panel -----------------------------------------------------------------------

    private static Node BuildPanel(Node canvas, GameplayFaker f)
    {
        // Spans the full height of 720. The sections below use it up to y 704, so another section
        // needs space taken from one of them.
        var panel = Widgets.Place(canvas, "Panel", 0, 0, PanelWidth, 720);
        panel.AddComponent(new Image { Color = PanelColor });
        Widgets.Label(Widgets.Place(panel, "Title", 12, 8, 200, 28), "Text", "Staging", 20, Palette.Lantern);
        Widgets.Label(Widgets.Place(panel, "Hint", 160, 10, 208, 24), "Text", "Esc hides this panel", 13, Widgets.Faint, TextAlignment.Right);

        // Running top edge of the next section; Section advances it. With 2, 7, 3 and 5 rows it
        // goes 40, 134, 388, 514, 704.
        float y = 40;
        var players = Section(panel, "Players", ref y, 2);
        Caption(players, "NameCaption", "Name", 0, 0, 48);
        f.usernameInput = Field(players, "Name", 50, 0, 118, "name", "Mira");
        Caption(players, "RoleCaption", "Role", 176, 0, 40);
        f.newRoleDropdown = Drop(players, "Role", 216, 0, 142);
        Caption(players, "ColorCaption", "Colour", 0, Row, 48);
        f.colorDropdown = Drop(players, "Colour", 50, Row, 118);
        // Called without arguments here, while Build passes name, role and colour itself.
        Btn(players, "Create", "Create", 176, Row, 86).OnClick.AddListener(() => f.CreatePlayer());
        Btn(players, "Random", "Random", 266, Row, 60).OnClick.AddListener(f.CreateRandom);
        f.countInput = Field(players, "Count", 330, Row, 28, "n", "1");

        var perform = Section(panel, "Perform", ref y, 7);
        Caption(perform, "RoleCaption", "Role", 0, 0, 48);
        f.roleDropdown = Drop(perform, "Role", 50, 0, 308);
        Caption(perform, "CasterCaption", "Caster", 0, Row, 48);
        f.casterInput = Field(perform, "Caster", 50, Row, 40, "#", "1");
        Caption(perform, "TargetCaption", "Target", 98, Row, 48);
        f.targetInput = Field(perform, "Target", 146, Row, 40, "#", "3");
        Caption(perform, "ExtraCaption", "Extra", 194, Row, 40);
        // One field for several player numbers, separated by spaces as in the sample "4 6".
        f.extraInput = Field(perform, "Extra", 234, Row, 124, "# # #", "4 6");
        // What a switch does depends on the chosen role; the Meaning line below spells it out.
        f.boolParam1 = Switch(perform, "Switch1", "Switch 1", 0, Row * 2, true);
        f.boolParam2 = Switch(perform, "Switch2", "Switch 2", 120, Row * 2, false);
        f.boolParam3 = Switch(perform, "Switch3", "Switch 3", 240, Row * 2, false);
        // Starts empty and is rewritten by Explain whenever another role is chosen.
        var meaning = Caption(perform, "Meaning", "", 0, Row * 3 - 4, 358);
        meaning.FontSize = 13;
        // This row and the next two sit 6 higher than the row grid, closing up below the smaller
        // Meaning text. The Perform button then ends at 186 + 28 = 214, inside the section's 224.
        Caption(perform, "FirstCaption", "First", 0, Row * 4 - 6, 48);
        f.firstTypeDropdown = Drop(perform, "FirstType", 50, Row * 4 - 6, 160);
        f.firstClassDropdown = Drop(perform, "FirstClass", 214, Row * 4 - 6, 144);
        Caption(perform, "SecondCaption", "Second", 0, Row * 5 - 6, 48);
        f.secondTypeDropdown = Drop(perform, "SecondType", 50, Row * 5 - 6, 160);
        f.secondClassDropdown = Drop(perform, "SecondClass", 214, Row * 5 - 6, 144);
        Btn(perform, "Go", "Perform", 0, Row * 6 - 6, 358, Palette.Lantern.WithAlpha(0.35f)).OnClick.AddListener(() => f.PerformRole());
        // Turns the drop-down's index straight into a role. A role that SwitchMeaning does not
        // list reads "no performance", so a new role with a performance needs its own line there.
        void Explain(int value) => meaning.Value = SwitchMeaning((RoleType)value);

        var death = Section(panel, "Death", ref y, 3);
        Caption(death, "PlayerCaption", "Player", 0, 0, 48);
        f.dyingInput = Field(death, "Player", 50, 0, 40, "#", "2");
        Caption(death, "ReasonCaption", "Reason", 98, 0, 52);
        f.deathReasonDropdown = Drop(death, "Reason", 150, 0, 208);
        Caption(death, "RoleCaption", "Role", 0, Row, 48);
        f.dyingTypeDropdown = Drop(death, "Type", 50, Row, 160);
        f.dyingClassDropdown = Drop(death, "Class", 214, Row, 144);
        Btn(death, "Go", "Die", 0, Row * 2, 358).OnClick.AddListener(() => f.Die());

        var match = Section(panel, "Match", ref y, 5);
        Caption(match, "StateCaption", "State", 0, 0, 48);
        f.stateDropdown = Drop(match, "State", 50, 0, 210);
        Btn(match, "Change", "Change", 266, 0, 92).OnClick.AddListener(f.ChangeState);
        Caption(match, "NameCaption", "Name", 0, Row, 48);
        f.chatUserInput = Field(match, "ChatName", 50, Row, 126, "name", "Tobias");
        Caption(match, "ColorCaption", "Colour", 182, Row, 48);
        f.chatColorDropdown = Drop(match, "ChatColour", 232, Row, 126);
        Caption(match, "TextCaption", "Text", 0, Row * 2, 48);
        f.chatTextInput = Field(match, "ChatText", 50, Row * 2, 226, "a chat line", "Who was out last night?");
        Btn(match, "Send", "Send", 282, Row * 2, 76).OnClick.AddListener(f.SendText);
        Btn(match, "LogSample", "Log sample", 0, Row * 3, 176).OnClick.AddListener(f.LogSample);
        Btn(match, "EndPanel", "End panel", 182, Row * 3, 176).OnClick.AddListener(f.ShowEndPanel);
        Caption(match, "SpeedCaption", "Speed", 0, Row * 4, 48);
        // The loop variables are new in each round, so every button's listener keeps its own
        // scale: "x4" sets 4 even after the loop has ended.
        foreach (var (label, scale, x) in new[] { ("x1", 1f, 50f), ("x2", 2f, 128f), ("x4", 4f, 206f), ("x8", 8f, 284f) })
            Btn(match, "Speed" + label, label, x, Row * 4, 74).OnClick.AddListener(() => f.SetSpeed(scale));

        // Fill the drop-downs now (the faker fills them at its start too) so the panel shows its choices at once.
        f.roleDropdown!.AddOptions(Enum.GetNames<RoleType>());
        // Indexes and enum values are used interchangeably here and below. That holds because
        // Enum.GetNames sorts by value, as long as the values run from 0 without gaps.
        f.roleDropdown.SetValueWithoutNotify((int)RoleType.Doctor);
        f.roleDropdown.OnValueChanged.AddListener(Explain);
        // The value was set without notifying and before the listener was added, so the text for
        // the first choice has to be filled in by hand.
        Explain((int)RoleType.Doctor);
        f.newRoleDropdown!.AddOptions(Enum.GetNames<RoleType>());
        f.colorDropdown!.AddOptions(Enum.GetNames<LobbyColor>());
        f.colorDropdown.SetValueWithoutNotify((int)LobbyColor.Cyan);
        f.chatColorDropdown!.AddOptions(Enum.GetNames<LobbyColor>());
        f.chatColorDropdown.SetValueWithoutNotify((int)LobbyColor.Orange);
        foreach (var d in new[] { f.firstTypeDropdown!, f.secondTypeDropdown!, f.dyingTypeDropdown! }) d.AddOptions(Enum.GetNames<RoleType>());
        foreach (var d in new[] { f.firstClassDropdown!, f.secondClassDropdown!, f.dyingClassDropdown! }) d.AddOptions(Enum.GetNames<RoleClass>());
        f.firstTypeDropdown!.SetValueWithoutNotify((int)RoleType.Doctor);
        f.secondTypeDropdown!.SetValueWithoutNotify((int)RoleType.Cleaner);
        f.secondClassDropdown!.SetValueWithoutNotify((int)RoleClass.impostor);
        f.dyingTypeDropdown!.SetValueWithoutNotify((int)RoleType.Blamer);
        f.dyingClassDropdown!.SetValueWithoutNotify((int)RoleClass.impostor);
        f.deathReasonDropdown!.AddOptions(GameplayFaker.DeathReasons);
        // A position in GameplayFaker.DeathReasons, not an enum value: the second entry.
        // Reordering that list changes the preset.
        f.deathReasonDropdown.SetValueWithoutNotify(1);
        f.stateDropdown!.AddOptions(Enum.GetNames<MessageStructures.Game.State>());
        f.stateDropdown.SetValueWithoutNotify((int)MessageStructures.Game.State.NightTransition);
        return panel;
    }

    /// <summary>What the three switches mean for a role's performance.</summary>
    public static string SwitchMeaning(RoleType role) => role switch
    {
        RoleType.Doctor => "Switch 1: healed",
        RoleType.Blocker => "Switch 1: blocked",
        RoleType.LookOut => "visitors: the extra players",
        RoleType.Invest => "shows the first and the second role",
        RoleType.Trapper => "catches the first extra player",
        RoleType.Bomber => "Switch 1: explode target and extra, else place a bomb",
        RoleType.Snitch => "Switch 1: night inspection, else the day reveal (first role)",
        RoleType.Tracker => "Switch 1: pour paint, else the trail from the caster",
        RoleType.Haunter => "Switch 1: the target dies haunted, else the candle",
        RoleType.Sorcerer => "Switch 1: the guess kills; 2: a hidden sorcerer",
        RoleType.SerialKiller or RoleType.Stealer or RoleType.Unknown => "Switch 3: a hidden killer (a fake figure)",
        RoleType.Random => "a trail from the first extra player",
        RoleType.Survivor or RoleType.Cleaner or RoleType.Provoker or RoleType.Blamer => "",
        _ => "no performance",
    };

    /// <summary>
    /// Adds a caption and, 22 below it, a node for the controls, whose own coordinates start at 0.
    /// Moves y past caption, rows and a gap of 8: two rows from y = 40 give 40 + 22 + 64 + 8 = 134.
    /// </summary>
    private static Node Section(Node panel, string name, ref float y, int rows)
    {
        Widgets.Label(Widgets.Place(panel, name + "Caption", 12, y, 200, 20), "Text", name, 14, Palette.Lantern);
        var node = Widgets.Place(panel, name, 12, y + 22, PanelWidth - 24, rows * Row);
        y += 22 + rows * Row + 8;
        return node;
    }

    private static Text Caption(Node parent, string name, string text, float x, float y, float w) =>
        Widgets.Label(Widgets.Place(parent, name, x, y, w, RowH), "Text", text, 13, Widgets.Faint);

    /// <summary>
    /// Shrinks the shared input field to row height. The text area keeps 6 free at each side and 2
    /// above and below, so the 28 wide Count field has 16 left for its text.
    /// </summary>
    private static InputField Field(Node parent, string name, float x, float y, float w, string placeholder, string text)
    {
        var field = Widgets.InputField(parent, name, x, y, w, placeholder, text, h: RowH);
        var area = field.Node.Find("Text Area");
        if (area != null)
        {
            var art = area.GetComponent<RectTransform>()!;
            art.AnchoredPosition = new Vector2(6, 2);
            art.SizeDelta = new Vector2(w - 12, RowH - 4);
        }
        if (field.TextComponent != null) field.TextComponent.FontSize = FontSize;
        if (field.Placeholder is Text hint) hint.FontSize = FontSize;
        return field;
    }

    /// <summary>
    /// Created without options; BuildPanel fills the list once all controls exist. Label and arrow
    /// are moved by hand because the new size does not reposition them to these offsets.
    /// </summary>
    private static Dropdown Drop(Node parent, string name, float x, float y, float w)
    {
        var d = Widgets.Dropdown(parent, name, x, y, w, Array.Empty<string>());
        d.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(w, RowH);
        var caption = d.Node.Find("Label")?.GetComponent<RectTransform>();
        if (caption != null)
        {
            caption.AnchoredPosition = new Vector2(8, 0);
            // Starting at 8 and w - 30 wide, the label ends at w - 22, exactly where the arrow
            // begins.
            caption.SizeDelta = new Vector2(w - 30, RowH);
        }
        var arrow = d.Node.Find("Arrow")?.GetComponent<RectTransform>();
        if (arrow != null) arrow.AnchoredPosition = new Vector2(w - 22, 9);
        if (d.CaptionText != null) d.CaptionText.FontSize = FontSize;
        d.ItemHeight = 22;
        d.ItemFontSize = 14;
        // Room for 20 items of 22 each plus 8, so 448.
        d.MaxListHeight = 22 * 20 + 8;
        return d;
    }

    private static Button Btn(Node parent, string name, string label, float x, float y, float w, Color? color = null)
    {
        var b = Widgets.Button(parent, name, label, x, y, w, RowH);
        // Without a colour the widget's own one stays. The tint applies only where the target
        // graphic is an Image.
        if (color is { } c && b.TargetGraphic is Image image) image.Color = c;
        var text = b.Node.Find("Label")?.GetComponent<Text>();
        if (text != null)
        {
            text.FontSize = FontSize;
            // The upper limit is lowered along with the size, so automatic fitting cannot enlarge
            // the label past the panel's font size.
            text.MaxSize = FontSize;
        }
        return b;
    }

    /// <summary>
    /// Sized 116 wide, so three switches fit side by side at the steps of 120 that the Perform
    /// section uses.
    /// </summary>
    private static Toggle Switch(Node parent, string name, string label, float x, float y, bool on)
    {
        var t = Widgets.Toggle(parent, name, label, x, y, on);
        t.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(116, RowH);
        // The whole row takes the click, not only the box.
        t.Node.AddComponent(new Image { Color = Color.Clear });
        var box = t.Node.Find("Background")?.GetComponent<RectTransform>();
        if (box != null)
        {
            box.AnchoredPosition = new Vector2(0, 3);
            // A box of 22 set 3 down is centred in the row height of 28.
            box.SizeDelta = new Vector2(22, 22);
        }
        var check = t.Node.Find("Checkmark")?.GetComponent<RectTransform>();
        if (check != null)
        {
            check.AnchoredPosition = new Vector2(3, 3);
            check.SizeDelta = new Vector2(16, 16);
        }
        var text = t.Node.Find("Label");
        if (text != null)
        {
            var rt = text.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(28, 0);
            // Starts at 28, after the box, and ends at 28 + 88 = 116, the full width of the
            // switch.
            rt.SizeDelta = new Vector2(88, RowH);
            var value = text.GetComponent<Text>();
            if (value != null) value.FontSize = 14;
        }
        return t;
    }
}
