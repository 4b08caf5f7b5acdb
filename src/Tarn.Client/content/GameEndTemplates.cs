using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client.Content;

/// <summary>
/// The end of the match as the player sees it: a veil over the village, a panel with the result
/// on a header in the winning side's colour, every player's card in even rows of at most five, and the ways
/// back (to the lobby, out of the game). The panel opens with a short fade and rise; each card
/// pops in after the one before.
/// </summary>
public static class GameEndTemplates
{
    public const float PanelWidth = 960;
    public const float PanelHeight = 600;
    public const float CardWidth = 176;
    public const float CardHeight = 104;
    public const int Columns = 5;

    private static readonly Color Veil = Palette.Cover.WithAlpha(0.8f);

    /// <summary>
    /// The end panel over <paramref name="canvas"/>, hidden until shown. A way back that is not
    /// given has no button.
    /// </summary>
    public static GameEndPanel Build(Node canvas, Action? backToLobby, Action? leave)
    {
        MatchLogSprites.Register();
        UiSprites.Register();
        IconSprites.Register();

        var root = new Node("GameEnd");
        root.AddComponent<RectTransform>().Stretch();
        canvas.AddChild(root);
        root.AddComponent(new CanvasGroup { Alpha = 0 });
        root.AddComponent(new Image { Color = Veil });

        var card = Widgets.Place(root, "Card", 0, 0, PanelWidth, PanelHeight);
        var crt = card.GetComponent<RectTransform>()!;
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0.5f, 0.5f);
        crt.AnchoredPosition = Vector2.Zero;
        card.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Surface.WithAlpha(0.97f) });

        var header = Widgets.Place(card, "Header", 0, 0, PanelWidth, 104);
        var headerImage = header.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced });
        // A darker band under the result keeps white text readable on every class colour.
        var band = Widgets.Place(header, "Band", 0, 70, PanelWidth, 34);
        band.AddComponent(new Image { Color = Color.Black.WithAlpha(0.16f), RaycastTarget = false });
        var result = Widgets.Place(header, "Result", 24, 6, PanelWidth - 48, 92);
        var winText = result.AddComponent(new Text { FontSize = 60, Color = Color.White, Alignment = TextAlignment.Center, Wrap = false, BestFit = true, MinSize = 24, MaxSize = 60, RaycastTarget = false });

        var holder = Widgets.Place(card, "Players", 24, 128, PanelWidth - 48, 3 * CardHeight + 2 * 14);
        holder.AddComponent(new GridLayoutGroup
        {
            CellSize = new Vector2(CardWidth, CardHeight),
            Spacing = new Vector2(12, 14),
            // A small match sits in the middle, not in a corner of an empty panel.
            ChildAlignment = TextAlignment.Center,
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = Columns,
        });

        var buttons = new List<(LanguageKeys key, Action act, string name)>();
        if (backToLobby != null) buttons.Add((LanguageKeys.lobby_return, backToLobby, "BackToLobby"));
        if (leave != null) buttons.Add((LanguageKeys.game_leave, leave, "EndLeave"));
        const float buttonWidth = 300, gap = 40;
        float x = (PanelWidth - (buttons.Count * buttonWidth + (buttons.Count - 1) * gap)) / 2;
        foreach (var (key, act, name) in buttons)
        {
            var button = Widgets.Button(card, name, "", x, PanelHeight - 82, buttonWidth, 56);
            Widgets.Localize(button, key);
            button.OnClick.AddListener(() => act());
            x += buttonWidth + gap;
        }

        // Right to left, the cards start at the top right and the ways back swap sides.
        card.AddComponent<RightToLeftMirror>();

        var panel = root.AddComponent(new GameEndPanel
        {
            header = headerImage,
            wintext = winText,
            winnersHolder = holder,
            maxColumns = Columns,
            userTemplate = Card,
            // The interface moves in real time, whatever the match's time scale.
            animator = root.AddComponent(new Animator { Controller = PanelController, UpdateMode = AnimatorUpdateMode.Unscaled }),
        });
        root.SetActive(false);
        return panel;
    }

    private static AnimationCurve Smooth(params (float t, float v)[] keys) => new(keys.Select(k => Keyframe.Smooth(k.t, k.v)).ToArray());

    private static AnimatorController? _panel, _card;

    /// <summary>"Hidden" at rest; "Open" fades the veil in and lifts the panel, ending with the panel's opened call.</summary>
    public static AnimatorController PanelController => _panel ??= BuildPanel();

    private static AnimatorController BuildPanel()
    {
        const float length = 0.45f;
        var c = new AnimatorController("GameEnd");
        var layer = c.AddLayer("Base");
        layer.AddState("Hidden", new AnimationClip("Hidden", 0.01f, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0)),
        }));
        layer.AddState(GameEndPanel.OpenState, new AnimationClip(GameEndPanel.OpenState, length, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", Smooth((0, 0), (0.3f, 1))),
            new PropertyCurve("Card", typeof(RectTransform), "anchoredPosition.y", Smooth((0, 26), (length, 0))),
            PropertyCurve.Node("Card", "scale.x", Smooth((0, 0.96f), (length, 1))),
            PropertyCurve.Node("Card", "scale.y", Smooth((0, 0.96f), (length, 1))),
        }, new[] { new AnimationEvent(length, nameof(GameEndPanel.PanelOpened)) }));
        layer.DefaultState = "Hidden";
        return c;
    }

    /// <summary>"Hidden" at rest; "Enter" pops the card in, ending with the card's entry call.</summary>
    public static AnimatorController CardController => _card ??= BuildCard();

    private static AnimatorController BuildCard()
    {
        const float length = 0.32f;
        var c = new AnimatorController("GameEndUser");
        var layer = c.AddLayer("Base");
        layer.AddState("Hidden", new AnimationClip("Hidden", 0.01f, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0)),
        }));
        var pop = Smooth((0, 0.7f), (0.2f, 1.06f), (length, 1));
        layer.AddState(GameEndUser.EnterState, new AnimationClip(GameEndUser.EnterState, length, false, new[]
        {
            new PropertyCurve("", typeof(CanvasGroup), "alpha", Smooth((0, 0), (0.14f, 1))),
            PropertyCurve.Node("Face", "scale.x", pop),
            PropertyCurve.Node("Face", "scale.y", pop),
        }, new[] { new AnimationEvent(length, nameof(GameEndUser.InitAnimationEnded)) }));
        layer.DefaultState = "Hidden";
        return c;
    }

    /// <summary>
    /// One player's card: a frame (gold for a winner), the class-tinted face with the figure in
    /// the player's colour and a crown above it for a winner, the name, and the role with its icon.
    /// </summary>
    public static readonly Template Card = new("GameEndUser", () =>
    {
        MatchLogSprites.Register();
        var node = new Node("GameEndUser");
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(CardWidth, CardHeight);
        node.AddComponent(new CanvasGroup { Alpha = 0 });
        var face = Widgets.Place(node, "Face", 0, 0, CardWidth, CardHeight);
        var frt = face.GetComponent<RectTransform>()!;
        frt.Pivot = new Vector2(0.5f, 0.5f);
        frt.AnchoredPosition = new Vector2(CardWidth / 2, CardHeight / 2);
        var back = Widgets.Place(face, "Back", 3, 3, CardWidth - 6, CardHeight - 6);
        back.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = Widgets.Raised, RaycastTarget = false });
        var inner = Widgets.Place(face, "Base", 3, 3, CardWidth - 6, CardHeight - 6);
        var panelBase = inner.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, RaycastTarget = false });
        var frame = Widgets.Place(face, "Frame", 0, 0, CardWidth, CardHeight);
        var highlight = frame.AddComponent(new Image { Sprite = MatchLogSprites.FrameLose, Type = ImageType.Sliced, RaycastTarget = false });

        var figure = Widgets.Place(face, "Figure", 12, 14, 44, 44);
        var charBase = figure.AddComponent(new Image { Sprite = MatchLogSprites.Figure, PreserveAspect = true, RaycastTarget = false });
        var crownNode = Widgets.Place(face, "Crown", 16, -6, 36, 25);
        var crown = crownNode.AddComponent(new Image { Sprite = MatchLogSprites.Crown, PreserveAspect = true, RaycastTarget = false });

        var name = Widgets.Place(face, "Name", 62, 10, CardWidth - 70, 42);
        // Names show as written: no markup of theirs is read. A long one takes two lines.
        var nameText = name.AddComponent(new Text { FontSize = 20, Color = Palette.Mist, Alignment = TextAlignment.Left, Wrap = true, BestFit = true, MinSize = 13, MaxSize = 20, LineSpacing = 0.9f, RaycastTarget = false, RichText = false });

        var iconNode = Widgets.Place(face, "Icon", 12, 62, 34, 34);
        var iconBack = iconNode.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Color.FromHex("#0E1420").WithAlpha(0.85f), RaycastTarget = false });
        var picture = Widgets.Place(iconNode, "Picture", 3, 3, 28, 28);
        var iconImage = picture.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var icon = iconNode.AddComponent(new IconObject { image = iconImage, background = iconBack, displayDescriptionOnHover = false });
        var role = Widgets.Place(face, "RoleName", 52, 62, CardWidth - 60, 34);
        var roleText = role.AddComponent(new Text { FontSize = 19, Alignment = TextAlignment.Left, Wrap = false, BestFit = true, MinSize = 10, MaxSize = 19, RaycastTarget = false });

        face.AddComponent<RightToLeftMirror>();
        node.AddComponent(new GameEndUser
        {
            panelBase = panelBase,
            charBase = charBase,
            highlight = highlight,
            crown = crown,
            icon = icon,
            username = nameText,
            rolename = roleText,
            anim = node.AddComponent(new Animator { Controller = CardController, UpdateMode = AnimatorUpdateMode.Unscaled }),
            winSprite = MatchLogSprites.FrameWin,
            loseSprite = MatchLogSprites.FrameLose,
        });
        return node;
    });
}
