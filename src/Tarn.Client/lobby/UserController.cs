/*
 * Draws a lobby member's name, initial, colour, ready state and owner controls, and forwards the
 * owner's button actions to LobbyManager. Init binds the row to a User and follows its
 * OnAvatarUpdated event until another Init or the row's destruction. Colour, ownership and
 * readiness are not read from the user: the caller sets them through their own methods after Init.
 */
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>One member row of the lobby room.</summary>
public sealed class UserController : Behaviour
{
    /// <summary>Share of the lobby colour in the row's wash, so that the name stays readable.</summary>
    public const float washAlpha = 0.45f;

    public Image? background;
    /// <summary>A full-strength stripe of the member's colour.</summary>
    public Image? colorStripe;
    public Image? avatar;
    /// <summary>The placeholder of the avatar: the first letter of the name.</summary>
    public Text? avatarInitial;
    public Text? username;
    public User? user;
    public Button? KickButton;
    public Button? BanButton;
    public Button? MakeRoomOwnerButton;
    public Node? OwnerSign;
    public Node? readyPanel;
    public bool ready;
    public LobbyColor Color = LobbyColor.Unknown;

    public void Init(User user)
    {
        // A row can be bound again: without this, the previous user would still redraw it, and the
        // same user would be subscribed twice.
        if (this.user != null) this.user.OnAvatarUpdated -= OnAvatarUpdated;
        this.user = user;
        // Only the field is reset here; the images keep their colours until UpdateColor runs.
        Color = LobbyColor.Unknown;
        ShowUser();
        user.OnAvatarUpdated += OnAvatarUpdated;
    }

    protected override void OnDestroy()
    {
        if (user != null) user.OnAvatarUpdated -= OnAvatarUpdated;
    }

    private void OnAvatarUpdated(User updated) => ShowUser();

    private void ShowUser()
    {
        var name = user?.username ?? "";
        if (username != null) LocalizationManager.SetTextDirect(username, LocalizationManager.selectedLanguage, username.RichText ? RichText.Literal(name) : name);
        // "anna" gives "A"; an empty or missing name gives "?".
        if (avatarInitial != null) avatarInitial.Value = name.Length > 0 ? char.ToUpperInvariant(name[0]).ToString() : "?";
    }

    public void UpdateColor(LobbyColor color)
    {
        Color = color;
        var shown = LobbyColorSetting.Instance.GetColor(color);
        // The alpha is scaled, not replaced: 1 becomes 0.45 and 0.5 becomes 0.225.
        if (background != null) background.Color = shown.WithAlpha(shown.A * washAlpha);
        if (colorStripe != null) colorStripe.Color = shown;
        if (avatar != null) avatar.Color = color == LobbyColor.Unknown ? LobbyColorSetting.Instance.UnknownColor : shown;
    }

    /// <summary>The owner sign exactly for the owner; the owner's buttons exactly for the others.</summary>
    public void SetAsOwner(bool value)
    {
        OwnerSign?.SetActive(value);
        MakeRoomOwnerButton?.Node.SetActive(!value);
        KickButton?.Node.SetActive(!value);
        BanButton?.Node.SetActive(!value);
    }

    /// <summary>
    /// Hides the sign as well as the buttons, unlike SetAsOwner, which shows one or the other.
    /// </summary>
    public void DisableAllOWnerActions()
    {
        OwnerSign?.SetActive(false);
        MakeRoomOwnerButton?.Node.SetActive(false);
        KickButton?.Node.SetActive(false);
        BanButton?.Node.SetActive(false);
    }

    public void SetReady(bool ready)
    {
        this.ready = ready;
        readyPanel?.SetActive(!ready);
    }

    public void SetAsLobbyOwner()
    {
        if (user != null) LobbyManager.ChangeLobbyOwner(user.member);
    }

    public void KickUser()
    {
        if (user != null) LobbyManager.KickUser(user.member);
    }

    public void BanUser()
    {
        if (user != null) LobbyManager.BanUser(user.member);
    }
}
