using Tarn.Engine;

namespace Tarn.Client;

/// <summary>
/// The ways out of a match that the match screen's controls offer: back to the same lobby's
/// room, or out of the lobby. Both tell the match server that the player goes.
/// </summary>
public static class MatchExit
{
    /// <summary>Back to the same lobby's room in the menu.</summary>
    public static void RejoinLobby()
    {
        EndMatch();
        LobbyManager.StopUnreadyPlayerKickRoutine();
        LobbyManager.SetJoinable(true);
        GameLobbyUI.rejoinLobby = true;
        SceneManager.ChangeScene(SceneNames.Menu);
    }

    /// <summary>Leaves the match and the lobby, back to the menu.</summary>
    public static void LeaveGame()
    {
        EndMatch();
        LobbyManager.LeaveLobby();
        SceneManager.ChangeScene(SceneNames.Menu);
    }

    // Tells the match server that the player goes, and forgets the match.
    private static void EndMatch()
    {
        GameServerConnection.Leave();
        SettingsManager.SetSleepTimeout(IScreen.SystemSetting);
        LobbyManager.GameEnded();
        LobbyManager.startData = null;
    }
}
