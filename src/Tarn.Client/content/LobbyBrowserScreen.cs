/*
 * Lays out the menu's lobby panel at fixed pixel positions and connects its widgets to the two
 * controllers that act on them. Build creates the panel; BuildList then makes the search row,
 * headings and scroll view for a LobbySearchController, and BuildForm makes the creation form for
 * a LobbyCreateController. The search controller lives on a node outside the panel, while the
 * create controller lives on the form itself. Lobby rows and flag icons are Template factories
 * that the controllers receive as fields. QuickPlay bypasses the panel's widgets and reaches the
 * search controller through its static Instance.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>The menu's Lobbies panel: the lobby list with search and quick play, and the creation form.</summary>
public static class LobbyBrowserScreen
{
    /// <summary>
    /// The list and the form share this band, from y 90 to 696. The scroll view's height and the
    /// Create button's position are computed from Height, so they follow when it changes.
    /// </summary>
    private const float Top = 90;
    private const float Height = 606;
    private const float ListWidth = 590;
    private const float FormWidth = 560;
    private const float RowHeight = 56;
    private const float FlagWidth = 84;
    private const float FlagHeight = 56;
    /// <summary>
    /// With flags 84 wide and gaps of 20, a row takes 5 * 84 + 4 * 20 = 500 of the form's 520
    /// usable pixels, so a sixth flag would not fit.
    /// </summary>
    private const int FlagsPerRow = 5;

    /// <summary>Builds the panel under the menu canvas and registers it with the screens.</summary>
    public static Node Build(Node canvas, MenuScreens screens)
    {
        var panel = MenuPanels.Create(screens, canvas, "LobbiesScreen");

        // The controller sits beside the panel so that it hears answers while the panel is closed.
        var controllerNode = Widgets.Place(canvas, "LobbyBrowser", 0, 0, 0, 0);
        BuildList(panel, controllerNode, screens);
        BuildForm(panel);
        panel.AddComponent<RightToLeftMirror>();
        screens.Register(MenuScreens.Lobbies, panel);
        return panel;
    }

    /// <summary>The menu's quick-play button.</summary>
    public static void QuickPlay(MenuScreens screens) => LobbySearchController.Instance?.JoinAvailableLobby();

    /// <summary>
    /// The widgets come first because the controller takes the search field and the list content in
    /// its initializer, and the listeners come last because they need the controller.
    /// </summary>
    private static void BuildList(Node panel, Node controllerNode, MenuScreens screens)
    {
        var list = Widgets.Place(panel, "LobbyList", 40, Top, ListWidth, Height);

        var field = Widgets.InputField(list, "Search", 0, 0, 380, "");
        LocalizedHint(field, LanguageKeys.lobby_search_name);
        // Field, search and quick play fill the list's 590 pixels with gaps of 10: 0 to 380, 390
        // to 446 and 456 to 590.
        var searchButton = Widgets.Button(list, "SearchButton", "", 390, 0, 56, 46);
        SearchGlyph(searchButton.Node);
        var quick = Widgets.Button(list, "QuickPlay", "", 456, 0, 134, 46);
        Widgets.Localize(quick, LanguageKeys.button_quick_play);

        var header = Widgets.Place(list, "Header", 0, 56, ListWidth, 30);
        // The headings have offsets of their own, apart from the cells in Row, so moving a column
        // means changing both places.
        HeaderLabel(header, LanguageKeys.lobby_id, 10, 100);
        HeaderLabel(header, LanguageKeys.lobby_name, 130, 250);
        HeaderLabel(header, LanguageKeys.lobby_players, 380, 110);

        var (_, content) = Widgets.ScrollView(list, "Lobbies", 0, 90, ListWidth, Height - 90);
        var controller = controllerNode.AddComponent(new LobbySearchController
        {
            searchBox = field,
            listHolder = content,
            rowTemplate = Row,
            screens = screens,
        });
        // The submitted text is dropped because the controller holds the field itself, so Enter
        // and the search button run the same call.
        field.OnSubmit.AddListener(_ => controller.SearchLobbys());
        searchButton.OnClick.AddListener(controller.SearchLobbys);
        quick.OnClick.AddListener(controller.JoinAvailableLobby);
    }

    /// <summary>
    /// Each run of the factory builds a complete row with its own LobbyStatShower, so the Join
    /// listener is bound to the row it sits in.
    /// </summary>
    private static readonly Template Row = new("LobbyRow", () =>
    {
        var node = new Node("LobbyRow");
        node.AddComponent<RectTransform>();
        node.AddComponent(new LayoutElement { PreferredHeight = RowHeight, MinHeight = RowHeight });
        Widgets.Panel(node, Widgets.Raised.WithAlpha(0.7f)).RaycastTarget = false;
        // The list's 590 less 34 gives 556. The cells end at 468 and the join button takes 470 to
        // 552.
        float width = ListWidth - 34;
        var row = node.AddComponent(new LobbyStatShower
        {
            idText = Cell(node, "Id", 8, 40, 20, Widgets.Faint, TextAlignment.Center),
            languageIcon = LanguageIcon(node, "Language", 52, 10, 54, 36),
            nameText = Cell(node, "Name", 116, 226, 22, Widgets.TextColor, TextAlignment.Left),
            timeText = Cell(node, "Time", 346, 64, 18, Widgets.Faint, TextAlignment.Center),
            sizeText = Cell(node, "Size", 412, 56, 20, Widgets.TextColor, TextAlignment.Center),
        });
        // Lobby names are typed by players in the creation form, so markup inside a name is shown
        // as plain characters and cannot restyle the row.
        row.nameText!.RichText = false;
        var join = Widgets.Button(node, "Join", "", width - 86, 7, 82, 42);
        Widgets.Localize(join, LanguageKeys.game_join);
        join.OnClick.AddListener(row.Join);
        row.joinButton = join;
        node.AddComponent<RightToLeftMirror>();
        return node;
    });

    /// <summary>
    /// Unlike the list's controller, this one is a component of the form, inside the panel.
    /// </summary>
    private static void BuildForm(Node panel)
    {
        var form = Widgets.Place(panel, "CreateForm", 0, Top, FormWidth, Height);
        var rt = form.GetComponent<RectTransform>()!;
        // Anchor and pivot move to the top right corner, so the x of -40 below keeps the form's
        // right edge 40 pixels inside the panel at any panel width. It replaces the position given
        // to Place.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-40, Top);
        Widgets.Panel(form, Widgets.Raised.WithAlpha(0.55f)).RaycastTarget = false;

        Localized(Widgets.Place(form, "Header", 20, 12, FormWidth - 40, 44), LanguageKeys.lobby_create_header, 30, Widgets.Accent, TextAlignment.Center);
        Localized(Widgets.Place(form, "NameLabel", 20, 64, FormWidth - 40, 30), LanguageKeys.lobby_name, 20, Widgets.Faint, TextAlignment.Left);
        var name = Widgets.InputField(form, "Name", 20, 96, FormWidth - 40, "");
        LocalizedHint(name, LanguageKeys.lobby_name);
        var privacy = WideToggle(form, "Private", LanguageKeys.lobby_onlyfriends, 152, false);
        var showRoles = WideToggle(form, "ShowRolesOnDie", LanguageKeys.lobby_create_show_roles_on_die, 196, true);

        Localized(Widgets.Place(form, "LanguageLabel", 20, 244, FormWidth - 40, 30), LanguageKeys.lobby_create_language, 20, Widgets.Faint, TextAlignment.Left);
        // Three grid rows of 56 + 14 take 210 pixels, y 280 to 490, enough for 15 flags. A fourth
        // row would reach 546 and run under the Create button, which starts at 526.
        var flags = Widgets.Place(form, "Languages", 20, 280, FormWidth - 40, 3 * (FlagHeight + 14));
        flags.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(FlagWidth, FlagHeight),
            Spacing = new Vector2(20, 14),
            ChildAlignment = TextAlignment.Top,
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = FlagsPerRow,
        });

        var create = Widgets.Button(form, "Create", "", (FormWidth - 260) / 2, Height - 80, 260, 56);
        Widgets.Localize(create, LanguageKeys.lobby_create);
        var controller = form.AddComponent(new LobbyCreateController
        {
            nameInput = name,
            privacySwitch = privacy,
            showRolesSwitch = showRoles,
            languageHolder = flags,
            languageIconTemplate = FormIcon,
        });
        create.OnClick.AddListener(controller.CreateLobby);
    }

    /// <summary>
    /// The root gets no size here because the grid sets it from CellSize. The parts inside have
    /// fixed sizes, so both must keep using FlagWidth and FlagHeight.
    /// </summary>
    private static readonly Template FormIcon = new("LanguageIcon", () =>
    {
        var node = new Node("LanguageIcon");
        node.AddComponent<RectTransform>();
        return LanguageIconParts(node, FlagWidth, FlagHeight).Node;
    });

    private static SelectableLanguageIcon LanguageIcon(Node parent, string name, float x, float y, float w, float h) =>
        LanguageIconParts(Widgets.Place(parent, name, x, y, w, h), w, h);

    // Outline behind, flag inset, the language's code over a flagless placeholder.
    private static SelectableLanguageIcon LanguageIconParts(Node node, float w, float h)
    {
        // The outline is added before the flag so that it is drawn behind it. It reaches 4 pixels
        // past each side, so a 54 by 36 icon has a 62 by 44 outline, of which a 4-pixel frame
        // shows. It starts hidden.
        var outline = Widgets.Place(node, "Outline", -4, -4, w + 8, h + 8);
        Widgets.Panel(outline, Widgets.Accent).RaycastTarget = false;
        outline.SetActive(false);
        var flagNode = Widgets.Place(node, "Flag", 0, 0, w, h);
        var flag = flagNode.AddComponent(new Image { Color = Widgets.Faint });
        var code = Widgets.Label(flagNode, "Code", "", 18, Widgets.Surface, TextAlignment.Center);
        var button = flagNode.AddComponent(new Button { TargetGraphic = flag });
        var icon = node.AddComponent(new SelectableLanguageIcon { flag = flag, outline = outline, button = button, code = code });
        button.OnClick.AddListener(icon.Click);
        return icon;
    }

    private static Toggle WideToggle(Node form, string name, LanguageKeys key, float y, bool on)
    {
        var toggle = Widgets.Toggle(form, name, "", 20, y, on);
        toggle.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(FormWidth - 40, 36);
        // Relies on Widgets.Toggle naming its text child "Label"; under another name the next line
        // would fail on null. The label is 40 pixels narrower than the toggle, which leaves room
        // for the box.
        var label = toggle.Node.Find("Label")!;
        label.GetComponent<RectTransform>()!.SizeDelta = new Vector2(FormWidth - 80, 36);
        label.GetComponent<Text>()!.BestFit = true;
        label.AddComponent(new LocalizedText { key = key });
        return toggle;
    }

    private static void HeaderLabel(Node header, LanguageKeys key, float x, float w) =>
        Localized(Widgets.Place(header, key.ToString(), x, 0, w, 30), key, 18, Widgets.Faint, TextAlignment.Left);

    private static Text Cell(Node row, string name, float x, float w, float size, Color color, TextAlignment alignment) =>
        FitText(Widgets.Place(row, name, x, 0, w, RowHeight), size, color, alignment);

    /// <summary>
    /// No string is set here: the text starts empty and the LocalizedText on the same node carries
    /// the key.
    /// </summary>
    private static Text Localized(Node node, LanguageKeys key, float size, Color color, TextAlignment alignment)
    {
        var text = FitText(node, size, color, alignment);
        node.AddComponent(new LocalizedText { key = key });
        return text;
    }

    // One line that shrinks to fit its box.
    private static Text FitText(Node node, float size, Color color, TextAlignment alignment) =>
        node.AddComponent(new Text
        {
            FontSize = size, Color = color, Alignment = alignment, Wrap = false,
            BestFit = true, MinSize = 10, MaxSize = size, RaycastTarget = false,
        });

    private static void LocalizedHint(InputField field, LanguageKeys key)
    {
        // A placeholder that is missing or is not a Text gets no localized hint, but the field
        // still receives its LocalizedInputField.
        if (field.Placeholder is Text hint) hint.Node.AddComponent(new LocalizedText { key = key });
        field.Node.AddComponent<LocalizedInputField>();
    }

    // A magnifier: a ring and a handle of two dots down to the right.
    private static void SearchGlyph(Node button)
    {
        var ring = Widgets.Place(button, "Lens", 12, 8, 24, 24);
        ring.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.TextColor, RaycastTarget = false });
        // The hole is a smaller disc painted in the Raised colour over the ring, leaving a rim 4
        // pixels wide. On a button face of another colour it would show as a filled dot.
        var hole = Widgets.Place(ring, "Hole", 4, 4, 16, 16);
        hole.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised, RaycastTarget = false });
        for (int i = 0; i < 2; i++)
            Widgets.Place(button, "Handle" + i, 32 + i * 4, 28 + i * 4, 7, 7)
                .AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.TextColor, RaycastTarget = false });
    }
}
