using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The action log of the match screen: a drawer at the right edge that slides out from its
/// handle, holding a scroll view of entries, newest at the bottom; and the entry template, one
/// row of swatches and icons in fixed columns so that the rows read as a table.
/// </summary>
public static class GameActionLogTemplates
{
    public const float DrawerWidth = 300;
    public const float DrawerHeight = 510;
    public const float HandleWidth = 44;
    public const float EntryHeight = 52;
    /// <summary>Room left at the right edge for the report tab.</summary>
    public const float EdgeMargin = 46;
    public const float Top = 70;

    // Nearly opaque: open over the chat (right to left), its lines must not show through.
    private static readonly Color Body = Color.FromHex("#141C2B").WithAlpha(0.97f);
    private static readonly Color Row = Color.FromHex("#2C3A52").WithAlpha(0.62f);
    /// <summary>The colour of a swatch whose player is not known.</summary>
    public static readonly Color UnknownSwatch = Color.FromHex("#8896A8").WithAlpha(0.55f);

    // Where the drawer sits (anchored to the top right): open, and closed with only the handle showing.
    private static float OpenX => -EdgeMargin;
    private static float ClosedX => DrawerWidth;

    /// <summary>The log under <paramref name="screen"/>, closed.</summary>
    public static GameActionLogDisplayer Build(Node screen)
    {
        MatchLogSprites.Register();
        UiSprites.Register();
        IconSprites.Register();

        var root = new Node("ActionLog");
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(DrawerWidth + HandleWidth, DrawerHeight);
        rt.AnchoredPosition = new Vector2(ClosedX, Top);
        screen.AddChild(root);
        // The drawer keeps its side and its slide in every language; the rows mirror on their own.
        root.AddComponent<RightToLeftMirrorStop>();

        var handleNode = Widgets.Place(root, "Handle", 0, 10, HandleWidth, 58);
        var handleBack = handleNode.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Raised.WithAlpha(0.94f) });
        var glyph = Widgets.Place(handleNode, "Icon", 7, 14, 30, 30);
        glyph.AddComponent(new Image { Sprite = MatchLogSprites.Handle, Color = Widgets.Accent, PreserveAspect = true, RaycastTarget = false });
        var handle = handleNode.AddComponent(new Button { TargetGraphic = handleBack });
        var badge = Widgets.Place(handleNode, "Unseen", -8, -8, 24, 24);
        badge.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Color.FromHex("#E8605A"), RaycastTarget = false });
        var badgeText = Widgets.Label(badge, "Count", "", 14, Color.White, TextAlignment.Center);
        badge.SetActive(false);

        var body = Widgets.Place(root, "Body", HandleWidth - 2, 0, DrawerWidth + 2, DrawerHeight);
        // Closed, the body is out of sight: no sliver of it stays at the edge.
        body.AddComponent(new CanvasGroup { Alpha = 0 });
        body.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Body });
        var (scroll, content) = Widgets.ScrollView(body, "Entries", 8, 8, DrawerWidth - 14, DrawerHeight - 16, spacing: 5);
        scroll.Node.GetComponent<Image>()!.Color = Color.Clear;
        scroll.MovementType = MovementType.Elastic;

        var log = root.AddComponent(new GameActionLogDisplayer
        {
            logHolder = content,
            logTemplate = Entry,
            scroolview = scroll,
            // The interface moves in real time, whatever the match's time scale.
            animator = root.AddComponent(new Animator { Controller = DrawerController, UpdateMode = AnimatorUpdateMode.Unscaled }),
            unseenBadge = badge,
            unseenText = badgeText,
        });
        handle.OnClick.AddListener(log.Switch);
        return log;
    }

    // ---- the drawer's slide ----------------------------------------------------------

    private static AnimatorController? _drawer;

    /// <summary>"Closed" at rest, "Opening" and "Closing" slides switched by the bool "open".</summary>
    public static AnimatorController DrawerController => _drawer ??= BuildDrawer();

    private static AnimatorController BuildDrawer()
    {
        const float seconds = 0.32f;
        AnimationClip Slide(string name, float from, float to, float length, float fadeFrom, float fadeTo) => new(name, length, curves: new[]
        {
            new PropertyCurve("", typeof(RectTransform), "anchoredPosition.x", new AnimationCurve(Keyframe.Smooth(0, from), Keyframe.Smooth(length, to))),
            new PropertyCurve("Body", typeof(CanvasGroup), "alpha", new AnimationCurve(Keyframe.Smooth(0, fadeFrom), Keyframe.Smooth(length, fadeTo))),
        });
        var c = new AnimatorController("ActionLog");
        c.AddBool(GameActionLogDisplayer.OpenParameter);
        var layer = c.AddLayer("Base");
        var closed = layer.AddState("Closed", Slide("Closed", ClosedX, ClosedX, 0.01f, 0, 0));
        var opening = layer.AddState("Opening", Slide("Opening", ClosedX, OpenX, seconds, 0.6f, 1));
        var closing = layer.AddState("Closing", Slide("Closing", OpenX, ClosedX, seconds, 1, 0));
        var open = AnimatorCondition.Bool(GameActionLogDisplayer.OpenParameter, true);
        var shut = AnimatorCondition.Bool(GameActionLogDisplayer.OpenParameter, false);
        closed.AddTransition("Opening", open);
        opening.AddTransition("Closing", shut);
        closing.AddTransition("Opening", open);
        layer.DefaultState = "Closed";
        return c;
    }

    // ---- one entry -----------------------------------------------------------------------

    /// <summary>
    /// A row: the caster's swatch, the action's icon, an arrow, the target's swatch, then the side
    /// panel (a tick or cross, two role icons, the caught player, the visitor grid) and a counter.
    /// Side panels, the visitor grid and the counter start hidden.
    /// </summary>
    public static readonly Template Entry = new("GameActionLog", () =>
    {
        MatchLogSprites.Register();
        var node = new Node("GameActionLog");
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(DrawerWidth - 40, EntryHeight);
        node.AddComponent(new LayoutElement { PreferredHeight = EntryHeight, MinHeight = EntryHeight });
        node.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Row, RaycastTarget = false });

        Image Swatch(string name, float x, string sprite = MatchLogSprites.Figure)
        {
            var n = Widgets.Place(node, name, x, 9, 34, 34);
            return n.AddComponent(new Image { Sprite = sprite, Color = UnknownSwatch, PreserveAspect = true, RaycastTarget = false });
        }

        IconObject RoleIcon(string name, float x, bool disc)
        {
            var n = Widgets.Place(node, name, x, 7, 38, 38);
            var back = n.AddComponent(new Image { Sprite = UiSprites.Knob, Color = disc ? Color.FromHex("#0E1420").WithAlpha(0.9f) : Widgets.Raised.WithAlpha(0.9f), RaycastTarget = false });
            var picture = Widgets.Place(n, "Picture", 4, 4, 30, 30);
            var image = picture.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
            return n.AddComponent(new IconObject { image = image, background = back, classColor = disc ? null : back, displayDescriptionOnHover = false });
        }

        var caster = Swatch("Caster", 6);
        var icon = RoleIcon("Action", 46, disc: true);
        var arrowNode = Widgets.Place(node, "Arrow", 99, 26, 20, 14);
        // Placed by its centre, which keeps it in its column when the row is mirrored.
        var art = arrowNode.GetComponent<RectTransform>()!;
        art.Pivot = new Vector2(0.5f, 0.5f);
        var arrow = arrowNode.AddComponent(new Image { Sprite = MatchLogSprites.Arrow, Color = Widgets.Faint, PreserveAspect = true, RaycastTarget = false });
        var target = Swatch("Target", 113);

        var applyNode = Widgets.Place(node, "ApplyInfo", 162, 10, 32, 32);
        var applyInfo = applyNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var left = RoleIcon("InnocentRole", 156, disc: false);
        var right = RoleIcon("ImpostorRole", 198, disc: false);
        var caught = Swatch("TrappedUser", 160, MatchLogSprites.Visited);

        var gridNode = Widgets.Place(node, "Visitors", 155, 7, 104, 38);
        var grid = gridNode.AddComponent(new GridLayoutGroup { CellSize = new Vector2(19, 19), Spacing = new Vector2(2, 2), ChildAlignment = TextAlignment.Left });
        var personNode = Widgets.Place(node, "Visitor", 0, 0, 19, 19);
        var person = personNode.AddComponent(new Image { Sprite = MatchLogSprites.Figure, PreserveAspect = true, RaycastTarget = false });
        personNode.SetActive(false);

        var countNode = Widgets.Place(node, "Count", 200, 10, 58, 32);
        var count = countNode.AddComponent(new Text { FontSize = 22, Color = Palette.Mist, Alignment = TextAlignment.Left, Wrap = false, RaycastTarget = false });

        foreach (var hidden in new[] { applyNode, left.Node, right.Node, caught.Node, gridNode, countNode }) hidden.SetActive(false);
        node.AddComponent<RightToLeftMirror>();

        node.AddComponent(new GameActionLog
        {
            caster = caster,
            arrow = arrow,
            iconobject = icon,
            innocentRole = left,
            impostorRole = right,
            lookoutPerson = person,
            lookoutPersonGrid = grid,
            target = target,
            applyInfo = applyInfo,
            trappedUserImage = caught,
            countlog = count,
            appliedSprite = MatchLogSprites.Tick,
            notAppliedSprite = MatchLogSprites.Cross,
            trappedUserSprite = MatchLogSprites.Caught,
            arrowSprite = MatchLogSprites.Arrow,
            arrowBackSprite = MatchLogSprites.ArrowBack,
        });
        return node;
    });
}
