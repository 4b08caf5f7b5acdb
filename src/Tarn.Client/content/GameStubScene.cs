/*
 * Lays out one centred card from LobbyManager.startData, which Build reads a single time, so the
 * card shows the data as it stood when the scene was built. Build sets up services, sprites,
 * camera and canvas first, then fills the card from top to bottom at fixed offsets. Line makes
 * each text row and ClassKey picks the wording of the class row. The two buttons at the bottom
 * hand control to MatchExit.
 */
using System.Globalization;
using System.Numerics;
using MessageStructures;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The match scene until the match screens exist: the local player's start data (role with its
/// icon, class, number of players, fellow impostors) and the controls of <see cref="MatchExit"/>.
/// </summary>
public static class GameStubScene
{
    private static readonly string Tag = LogManager.Prefix(nameof(GameStubScene));

    public static void Build(Scene scene)
    {
        Scenes.BuildServices(scene);
        IconSprites.Register();
        UiSprites.Register();
        scene.CreateNode("Main Camera").AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Palette.Night });
        var canvas = Widgets.Canvas(scene, "Canvas");
        Widgets.Backdrop(canvas, "Background", Palette.Night);

        // May be null, so each read below has a fallback: unknown role, unknown class, zero
        // players and no team row.
        var data = LobbyManager.startData;
        LogManager.Log(Tag, "game scene: role ", data?.role ?? RoleType.Unknown, " players ", data?.playerCount ?? 0);

        var card = new Node("StartData");
        card.AddComponent<RectTransform>();
        canvas.AddChild(card);
        Widgets.Anchor(card, new Vector2(0.5f, 0.5f), new Vector2(720, 520));
        Widgets.Panel(card, Widgets.Surface.WithAlpha(0.95f));

        var role = data?.role ?? RoleType.Unknown;
        var roleClass = data?.roleClass ?? RoleClass.unknown;
        var classColor = LobbyColorSetting.Instance.GetClassColor(roleClass);
        // 360 is half the card's width and 72 half the icon's, which centres the icon: 288 + 144 +
        // 288 = 720.
        var icon = Widgets.Place(card, "RoleIcon", 360 - 72, 28, 144, 144);
        icon.AddComponent(new Image { Sprite = IconData.Instance.GetSprite(role), PreserveAspect = true, RaycastTarget = false });

        // Translated here because it fills the placeholder of another text; a role without an
        // entry in IconData reads as "unknown".
        var roleName = LocalizationManager.GetLocalizedText(IconData.Instance.GetRole(role)?.getName() ?? "unknown");
        // The language's text puts the space before the role where its language writes one.
        Line(card, "Role", 188, 40, 34, Widgets.Accent, LanguageKeys.yourrole, roleName);
        Line(card, "Class", 236, 34, 26, classColor, ClassKey(roleClass));
        var players = Line(card, "Players", 278, 34, 24, Widgets.TextColor, LanguageKeys.lobby_players);
        // Appended to the finished text, so it has to follow Line, which sets the value from the
        // key.
        players.Value += ": " + (data?.playerCount ?? 0).ToString(CultureInfo.InvariantCulture);

        // Entries without a user are dropped here, which is what allows the user! below. With no
        // team, or an empty one, the row is left out.
        var team = data?.imposters?.Where(i => i.user != null).ToList();
        if (team is { Count: > 0 })
        {
            var header = Line(card, "ImpostorTeam", 322, 32, 22, LobbyColorSetting.Instance.GetClassColor(RoleClass.impostor), LanguageKeys.roles_imposter);
            header.Value += ": " + string.Join(", ", team.Select(i =>
                RichText.Literal(i.user!.username) + " (" + LocalizationManager.GetLocalizedText(IconData.Instance.GetRole(i.role)?.getName() ?? "unknown") + ")"));
            header.Wrap = true;
            // Several names can need more than one line, so the row grows from 32 to 80 high. It
            // then ends at 322 + 80 = 402, above the buttons at 440.
            header.Node.GetComponent<RectTransform>()!.SizeDelta = new Vector2(640, 80);
        }

        var back = Widgets.Button(card, "BackToLobby", "", 40, 440, 300, 52);
        Widgets.Localize(back, LanguageKeys.lobby_return);
        back.OnClick.AddListener(MatchExit.RejoinLobby);
        var leave = Widgets.Button(card, "LeaveGame", "", 380, 440, 300, 52);
        Widgets.Localize(leave, LanguageKeys.game_leave);
        leave.OnClick.AddListener(MatchExit.LeaveGame);
    }

    /// <summary>
    /// A class not listed here gets the text for unknown instead of throwing.
    /// </summary>
    private static LanguageKeys ClassKey(RoleClass roleClass) => roleClass switch
    {
        RoleClass.innocent => LanguageKeys.roles_innocent,
        RoleClass.impostor => LanguageKeys.roles_imposter,
        RoleClass.netural => LanguageKeys.roles_neutral,
        _ => LanguageKeys.unknown,
    };

    /// <summary>
    /// Adds one centred row, 640 wide with 40 free on either side of the 720 card. MaxSize equals
    /// the asked size, so best fit can only shrink a long translation, down to 12. The Text is
    /// returned so that callers can extend its value.
    /// </summary>
    private static Text Line(Node card, string name, float y, float h, float size, Color color, LanguageKeys key, params object?[] args)
    {
        var node = Widgets.Place(card, name, 40, y, 640, h);
        var text = node.AddComponent(new Text { FontSize = size, Color = color, Alignment = TextAlignment.Center, Wrap = false, BestFit = true, MinSize = 12, MaxSize = size, RaycastTarget = false });
        LocalizationManager.SetText(text, key, args);
        return text;
    }
}
