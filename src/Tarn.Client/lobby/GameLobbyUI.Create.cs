using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

public sealed partial class GameLobbyUI
{
    /// <summary>Opens the room and asks for a new lobby with the form's settings; nothing while a start is pending.</summary>
    public static void CreateLobby(Lobby<User>.Settings settings)
    {
        if (!interactable) return;
        MenuScreens.Instance?.Show(MenuScreens.Room);
        LobbySearchController.Block(LanguageKeys.lobby_creating);
        LobbyManager.CreateLobby(settings);
    }
}
