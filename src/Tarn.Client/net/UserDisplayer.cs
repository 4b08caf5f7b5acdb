/*
 * Copies the current user into the name label and avatar on start; with no user, the name is set
 * to empty text.
 */
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The signed-in player's name and avatar.</summary>
public sealed class UserDisplayer : Behaviour
{
    public Text? userName;
    public AvatarView? avatar;

    protected override void Start()
    {
        var user = User.current;
        if (userName != null) LocalizationManager.SetTextDirect(userName, LocalizationManager.selectedLanguage, user?.username ?? "");
        avatar?.Show(user);
    }
}
