using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// A user's avatar: their fetched picture, cut round, or until one has arrived a round badge in
/// the user's colour with the first letter of the name. Fetched pictures are kept on the user;
/// the view is redrawn when one arrives.
/// </summary>
public sealed class AvatarView : Behaviour
{
    public Image? disc;
    public Text? initial;
    /// <summary>Shows the fetched picture over the badge.</summary>
    public RawImage? picture;

    private User? _user;

    public User? User => _user;

    /// <summary>Shows a user and follows the arrival of their avatar; none shows an empty badge.</summary>
    public void Show(User? user)
    {
        if (!ReferenceEquals(_user, user))
        {
            if (_user != null) _user.OnAvatarUpdated -= OnAvatarUpdated;
            _user = user;
            if (_user != null) _user.OnAvatarUpdated += OnAvatarUpdated;
        }
        Refresh();
    }

    private void OnAvatarUpdated(User user) => Refresh();

    private void Refresh()
    {
        if (disc != null) disc.Color = ColorOf(_user?.member);
        var fetched = _user?.avatar as Picture;
        if (initial != null)
        {
            initial.Value = ChatBubble.Initial(_user?.username);
            initial.Node.SetActive(fetched == null || picture == null);
        }
        if (picture != null)
        {
            picture.Texture = fetched == null ? null : AvatarPictures.Round(fetched);
            picture.Node.SetActive(fetched != null);
        }
    }

    /// <summary>The member's lobby colour; outside a lobby a colour of the table picked by the member's id.</summary>
    public static Color ColorOf(Member? member)
    {
        var setting = LobbyColorSetting.Instance;
        if (member == null) return setting.UnknownColor;
        if (LobbyManager.GetUserColor(member) is { } own && own != LobbyColor.Unknown) return setting.GetColor(own);
        if (setting.colors.Count == 0) return setting.UnknownColor;
        uint hash = 2166136261;
        foreach (char ch in member.id ?? member.username ?? "") { hash ^= ch; hash *= 16777619; }
        return setting.colors[(int)(hash % (uint)setting.colors.Count)].color;
    }

    protected override void OnDestroy()
    {
        if (_user != null) _user.OnAvatarUpdated -= OnAvatarUpdated;
    }
}
