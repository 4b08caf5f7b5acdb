using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The match's screen parts: the controls kept over each house (vote count and button, the
/// role panels, the inspection icons), the role buttons, and the role-use store that picks a
/// panel for the local role.
/// </summary>
public static class MatchTemplates
{
    public const string HouseCanvasName = "House Controls";
    public const int HouseCanvasOrder = -5;
    /// <summary>Size of a role button, in canvas units.</summary>
    public const float ButtonSize = 46;
    /// <summary>The house controls' size at the village camera's resting size.</summary>
    public const float CameraRest = GameScene.CameraSize;
    /// <summary>Where over its house a house's controls sit (world units above the house's origin).</summary>
    public static readonly Vector2 HouseAnchorOffset = new(0, 0.15f);

    private static readonly Color PanelColor = Color.FromHex("#1B2233").WithAlpha(0.92f);
    private static readonly Color BadgeColor = Color.FromHex("#F2C46D");
    private static readonly Color BadgeText = Color.FromHex("#1B2233");

    /// <summary>Registers the panels for the classes and the Sorcerer (once per process, on first use of the store).</summary>
    public static void RegisterStore()
    {
        if (Interlocked.Exchange(ref _storeRegistered, 1) == 1) return;
        Resources.Register(() => new RoleUseStore
        {
            standartUI = new RoleUseDisplayerInfo { RoleUseDisplayer = StandartPanel },
            classRoleUseInfos = { new RoleUseDisplayerInfo { roleClass = RoleClass.impostor, RoleUseDisplayer = ImposterPanel } },
            roleUseInfos =
            {
                new RoleUseDisplayerInfo { roletype = RoleType.Sorcerer, roleClass = RoleClass.innocent, RoleUseDisplayer = KiraPanel },
                new RoleUseDisplayerInfo { roletype = RoleType.Sorcerer, roleClass = RoleClass.netural, RoleUseDisplayer = KiraPanel },
            },
        });
    }

    private static int _storeRegistered;

    /// <summary>The canvas the house controls live on, under the interface and above the names.</summary>
    public static Node HouseCanvas(Scene scene)
    {
        var node = scene.CreateNode(HouseCanvasName);
        node.AddComponent(new Canvas { SortOrder = HouseCanvasOrder });
        return node;
    }

    /// <summary>
    /// Builds a house's screen controls on <paramref name="canvas"/>, kept over the house, and
    /// gives them to the house: its vote panel, its role panel and its inspection icons.
    /// </summary>
    public static void HouseControls(Node canvas, House house)
    {
        var root = new Node("HouseUI " + house.Node.Name);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = Vector2.Zero;
        canvas.AddChild(root);
        root.AddComponent(new WorldAnchor { Target = house.Node, WorldOffset = HouseAnchorOffset, ZoomReference = CameraRest, MaxZoomScale = 1.6f });

        // Vote: the count top right, the button under the roof, the cancel mark by the count.
        var vote = Offset(root, "Vote", Vector2.Zero, Vector2.Zero);
        var badge = Offset(vote, "Count", new Vector2(40, -44), new Vector2(34, 34));
        badge.AddComponent(new Image { Sprite = UiSprites.Knob, Color = BadgeColor, RaycastTarget = false });
        var count = Widgets.Label(badge, "Text", "0", 20, BadgeText, TextAlignment.Center);
        var voteButton = PanelButton(vote, "VoteButton", new Vector2(0, -2), new Vector2(104, 38), LanguageKeys.house_vote, Palette.Lantern, BadgeText);
        var cancel = Cross(vote, "CancelVote", new Vector2(66, -44));
        // Made after its parts: it wires them when it wakes.
        var voteUI = vote.AddComponent(new VoteActionUI { house = house, countBadge = badge, votecount = count, voteButton = voteButton, cancelButton = cancel });

        // Night: the role panel opens above the roof; the chosen action's mark sits top left.
        var role = Offset(root, "Role", Vector2.Zero, Vector2.Zero);
        var roleUI = role.AddComponent(new RoleUseController { rudHolder = role });

        // Above the roof: the name under the door stays readable.
        var inspection = Offset(root, "Inspection", new Vector2(0, -104), new Vector2(110, 52));
        var inspect = inspection.AddComponent(new InspectionDisplayer());
        (inspect.innocentDisplayer, inspect.leftBackground) = InspectIcon(inspection, "Left", new Vector2(-28, 0));
        (inspect.impostorDisplayer, inspect.rightBackground) = InspectIcon(inspection, "Right", new Vector2(28, 0));
        inspection.SetActive(false);

        house.voteUI = voteUI;
        house.roleUI = roleUI;
        house.inspectionDisplayer = inspect;
        house.actionUI = roleUI;
        // The house's node going away takes its controls with it.
        house.Node.AddComponent(new DestroyWith { other = root });
    }

    /// <summary>Destroys another node when this one is destroyed.</summary>
    private sealed class DestroyWith : Behaviour
    {
        public Node? other;
        protected override void OnDestroy() => other?.Destroy();
    }

    // ---- role panels -------------------------------------------------------------

    /// <summary>A role button: the icon on a disc of its class colour.</summary>
    public static readonly Template RoleButtonTemplate = new("RoleButton", () => BuildRoleButton("RoleButton", ButtonSize));

    public static readonly Template StandartPanel = new("StandartRoleUseUI", () =>
    {
        var (root, holder, collider) = PanelRoot("StandartRoleUseUI", 1, ButtonSize + 16, ButtonSize + 16);
        var panel = root.AddComponent(new StandartRoleUseUI { roleButtonHolder = holder, button = RoleButtonTemplate, collider = collider });
        panel.usedRole = Mark(root);
        return root;
    });

    public static readonly Template ImposterPanel = new("ImposterRoleUseUI", () =>
    {
        var (root, holder, collider) = PanelRoot("ImposterRoleUseUI", 2, 2 * ButtonSize + 26, ButtonSize + 16);
        var panel = root.AddComponent(new ImposterRoleUseUI { roleButtonHolder = holder, button = RoleButtonTemplate, collider = collider });
        panel.usedRole = Mark(root);
        return root;
    });

    /// <summary>The Sorcerer's guess: one row per class, the impostors as one button.</summary>
    public static readonly Template KiraPanel = new("KiraRoleUI", () =>
    {
        const float size = 38;
        const int perRow = 7;
        float width = perRow * (size + 4) + 20;
        float height = 3 * (size + 8) + 20;
        var root = new Node("KiraRoleUI");
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = Vector2.Zero;
        var holder = Offset(root, "Buttons", new Vector2(0, -58 - height / 2), new Vector2(width, height));
        holder.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = PanelColor });
        holder.AddComponent(new KeepOnScreen());
        var collider = holder.AddComponent(new BoxCollider2D { Size = new Vector2(width + 24, height + 24) });
        var rows = new Node[3];
        for (int i = 0; i < 3; i++)
        {
            rows[i] = Offset(holder, "Row" + i, new Vector2(0, -height / 2 + 10 + (size + 8) * i + size / 2), new Vector2(width - 16, size));
            var layout = rows[i].AddComponent(new HorizontalLayoutGroup { Spacing = 4, ChildAlignment = TextAlignment.Center });
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
        }
        var button = new Template("KiraRoleButton", () => BuildRoleButton("RoleButton", size));
        var impostors = BuildRoleButton("ImpostorGuess", size);
        rows[1].AddChild(impostors);
        var guess = impostors.GetComponent<RoleButton>()!;
        guess.roleType = RoleType.Unknown;
        guess.@class = RoleClass.impostor;
        guess.SetIcon(IconData.Instance.GetIcon(IconType.Kill));
        var panel = root.AddComponent(new KiraRoleUI
        {
            roleButtonHolder = holder, button = button, collider = collider, imposterRole = guess,
            innocentHolder = rows[0], imposterHolder = rows[1], neutralHolder = rows[2],
        });
        panel.usedRole = Mark(root);
        return root;
    });

    private static (Node root, Node holder, BoxCollider2D collider) PanelRoot(string name, int buttons, float width, float height)
    {
        var root = new Node(name);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = Vector2.Zero;
        var holder = Offset(root, "Buttons", new Vector2(0, -62), new Vector2(width, height));
        holder.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = PanelColor });
        holder.AddComponent(new KeepOnScreen());
        var layout = holder.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAlignment.Center });
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The hit area reaches down over the house, so leaving the house and the panel closes it.
        var collider = holder.AddComponent(new BoxCollider2D { Size = new Vector2(Math.Max(width, 110) + 20, height + 130), Offset = new Vector2(0, 55) });
        return (root, holder, collider);
    }

    // The mark of the chosen action, top left of the house: the icon on a disc of its class
    // colour, inside a dark ring and a pale halo, so it reads on the dark night as well.
    private static RoleButton Mark(Node root)
    {
        const float size = 56;
        var mark = Offset(root, "UsedRole", new Vector2(-46, -50), new Vector2(size, size));
        mark.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Palette.Mist, RaycastTarget = false });
        var ring = new Node("Ring");
        ring.AddComponent<RectTransform>().Stretch(3);
        ring.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Palette.Night, RaycastTarget = false });
        mark.AddChild(ring);
        var disc = new Node("Disc");
        disc.AddComponent<RectTransform>().Stretch(6);
        var background = disc.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised, RaycastTarget = false });
        mark.AddChild(disc);
        var icon = new Node("Icon");
        icon.AddComponent<RectTransform>().Stretch(12);
        var image = icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        mark.AddChild(icon);
        // Shown only: it takes no pointer, so a tap on it reaches the house.
        var button = mark.AddComponent(new RoleButton { background = background, _renderer = image });
        mark.SetActive(false);
        return button;
    }

    private static Node BuildRoleButton(string name, float size)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(size, size);
        node.AddComponent(new LayoutElement { PreferredWidth = size, PreferredHeight = size, MinWidth = size, MinHeight = size });
        var disc = node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised });
        var icon = new Node("Icon");
        icon.AddComponent<RectTransform>().Stretch(size * 0.1f);
        var image = icon.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        node.AddChild(icon);
        node.AddComponent(new RoleButton { background = disc, _renderer = image });
        return node;
    }

    // ---- small parts ---------------------------------------------------------------

    /// <summary>A node centred at an offset from its parent's centre (y grows downwards).</summary>
    public static Node Offset(Node parent, string name, Vector2 offset, Vector2 size)
    {
        var node = new Node(name);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = offset;
        rt.SizeDelta = size;
        parent.AddChild(node);
        return node;
    }

    private static GameUIButton PanelButton(Node parent, string name, Vector2 offset, Vector2 size, LanguageKeys key, Color color, Color textColor)
    {
        var node = Offset(parent, name, offset, size);
        node.AddComponent(new Image { Sprite = UiSprites.Panel, Type = ImageType.Sliced, Color = color });
        var label = Widgets.Label(node, "Label", "", 20, textColor, TextAlignment.Center);
        label.BestFit = true;
        label.MinSize = 12;
        label.MaxSize = 20;
        label.Node.AddComponent(new LocalizedText { key = key });
        return node.AddComponent(new GameUIButton());
    }

    private static GameUIButton Cross(Node parent, string name, Vector2 offset)
    {
        var node = Offset(parent, name, offset, new Vector2(26, 26));
        node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Color.FromHex("#B5473D") });
        Widgets.Label(node, "X", "×", 20, Color.White, TextAlignment.Center);
        return node.AddComponent(new GameUIButton());
    }

    private static (IconObject icon, Image background) InspectIcon(Node parent, string name, Vector2 offset)
    {
        var node = Offset(parent, name, offset, new Vector2(48, 48));
        var background = node.AddComponent(new Image { Sprite = UiSprites.Knob, Color = Widgets.Raised, RaycastTarget = false });
        var iconNode = new Node("Icon");
        iconNode.AddComponent<RectTransform>().Stretch(5);
        var image = iconNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        node.AddChild(iconNode);
        var icon = node.AddComponent(new IconObject { image = image, background = background });
        return (icon, background);
    }
}
