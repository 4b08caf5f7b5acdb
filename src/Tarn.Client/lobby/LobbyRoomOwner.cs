namespace Tarn.Client;

/// <summary>Whether the local player may use the owner's controls of the current lobby.</summary>
public static class LobbyRoomOwner
{
    public static bool MayAct() =>
        User.current != null && !LobbyManager.Lobby.Leaved && LobbyManager.OwnerActionAvailable(User.current.member, LobbyManager.Lobby.ID);
}
