using Tarn.Engine;

namespace Tarn.Client;

/// <summary>A friend's name and avatar with an invite button that confirms for a moment.</summary>
public sealed class FriendDisplayer : Behaviour
{
    public const float InviteShownSeconds = 2f;

    public Text? userName;
    public AvatarView? avatar;
    /// <summary>Shown for a moment after an invite.</summary>
    public Node? panel;
    public Button? inviteButton;

    private Routine? _hide;

    public User? User { get; private set; }

    protected override void Awake() => inviteButton?.OnClick.AddListener(Invite);

    public void Init(User user)
    {
        User = user;
        if (userName != null) LocalizationManager.SetTextDirect(userName, LocalizationManager.selectedLanguage, userName.RichText ? RichText.Literal(user.username) : user.username ?? "");
        avatar?.Show(user);
    }

    /// <summary>Shows the confirmation panel, hidden again after two seconds; nothing is sent.</summary>
    public void Invite()
    {
        if (panel == null) return;
        panel.SetActive(true);
        _hide?.Stop();
        _hide = World.Routines.Delay(() => panel.SetActive(false), InviteShownSeconds, this);
    }

    protected override void OnDestroy() => inviteButton?.OnClick.RemoveListener(Invite);
}
