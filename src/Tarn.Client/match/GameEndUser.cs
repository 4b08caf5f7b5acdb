using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// One player's card on the end panel: the figure in the player's colour, the name, the role
/// with its icon in the class colour, and a gold frame with a crown for a winner. The card's
/// entry animation reports its end through <see cref="OnInitAnimationEnded"/>.
/// </summary>
public sealed class GameEndUser : Behaviour
{
    /// <summary>The animator state that brings the card in; its clip ends with <see cref="InitAnimationEnded"/>.</summary>
    public const string EnterState = "Enter";

    public event Action<GameEndUser>? OnInitAnimationEnded;

    public Image? panelBase;
    public Image? charBase;
    public Image? highlight;
    public Image? crown;
    public IconObject? icon;
    public Text? username;
    public Text? rolename;
    public Animator? anim;
    public string? winSprite;
    public string? loseSprite;
    /// <summary>The figure of a player without a known colour: a grey that no lobby colour uses.</summary>
    public Tarn.Engine.Color strangerColor = Tarn.Engine.Color.FromHex("#8896A8");

    /// <summary>What the card shows: the role, its class and the result.</summary>
    public RoleType Role { get; private set; }
    public RoleClass Class { get; private set; }
    public bool Winned { get; private set; }
    public string Username { get; private set; } = "";
    /// <summary>The player's lobby colour; <see cref="LobbyColor.Unknown"/> for one this client never saw.</summary>
    public LobbyColor Color { get; private set; } = LobbyColor.Unknown;

    /// <summary>The server's row, when the card shows one.</summary>
    public GameEnd.EndData? Data { get; private set; }

    public void Display(GameEnd.EndData player, LobbyColor? colour = null)
    {
        Data = player;
        Show(player.user?.username ?? "", player.role, player.roleclass, colour, player.winned);
    }

    /// <summary>A row built without a server.</summary>
    public void Display(EndData row) => Show(row.username, row.role, row.roleclass, row.color, row.winned);

    private void Show(string name, RoleType role, RoleClass roleClass, LobbyColor? colour, bool winned)
    {
        Username = name;
        Role = role;
        Class = roleClass;
        Winned = winned;
        Color = colour ?? LobbyColor.Unknown;
        var colors = LobbyColorSetting.Instance;
        var classColor = colors.GetClassColor(roleClass);
        // A name shows as written: none of its markup is read.
        if (username != null) username.Value = username.RichText ? RichText.Literal(name) : name;
        var entry = IconData.Instance.GetIcon(role);
        if (icon != null)
        {
            icon.Display(entry);
            icon.SetClass(roleClass);
        }
        if (rolename != null)
        {
            LocalizationManager.SetText(rolename, entry?.getName() ?? "unknown");
            rolename.Color = classColor;
        }
        if (charBase != null)
        {
            // "No colour", or a value the palette does not hold, would leave the figure invisible.
            var lobby = colors.GetColor(Color);
            charBase.Color = lobby.A > 0 ? lobby : strangerColor;
        }
        if (panelBase != null) panelBase.Color = classColor.WithAlpha(0.2f);
        if (highlight != null) highlight.Sprite = winned ? winSprite : loseSprite;
        crown?.Node.SetActive(winned);
        if (anim != null && anim.HasState(EnterState)) anim.Play(EnterState);
        else InitAnimationEnded();
    }

    /// <summary>Called by the end of the entry animation.</summary>
    public void InitAnimationEnded() => OnInitAnimationEnded?.Invoke(this);

    protected override void OnDestroy() => OnInitAnimationEnded = null;
}
