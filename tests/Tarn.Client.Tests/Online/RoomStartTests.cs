/*
 * Plays the owner's whole path through the room screen: create a lobby, add bots by chat command,
 * pick roles, start, and arrive in the match scene. Each step waits for the state that the next
 * one needs, and the server has to hold the roles before the start is requested.
 */
using Tarn.Client.Content;
using Tarn.Protocol.Vocabulary;
using Key = Tarn.Client.GameLobby.LobbyDataKey;

namespace Tarn.Client.Tests.Online;

public class RoomStartTests
{
    [Fact]
    public async Task The_owner_fills_a_lobby_with_bots_starts_from_the_room_and_reaches_the_match_scene()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");
        Assert.Equal(SceneNames.Menu, s.Driver.ActiveScene);
        var room = GameLobbyUI.Instance!;

        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Room", size = 8 }), "lobby not created");
        var me = User.current!.member;
        s.Until(() => MenuScreens.Instance!.Current == MenuScreens.Room && room.userController!.Row(me)?.ready == true, "the room with the own row ready");
        s.Settle(0.4); // past the chat spacing

        LobbyManager.SendMessage("/addbot 5");
        List<LobbyUserReady> Ready() => LobbyManager.Lobby.GetData<List<LobbyUserReady>>(Key.readyStates) ?? new();
        // Five bots and the owner make six. The count is checked as well because All is true for
        // an empty or partly filled list.
        s.Until(() => room.userController!.users.Count == 6 && Ready().Count == 6 && Ready().All(r => r.ready), "five bots seated and ready", 20);
        Assert.True(room.userController!.startButton!.ActiveSelf);

        room.SetRolesAuto();
        s.Until(() => (VazivLobby.GetLobbyData(LobbyManager.Lobby.ID, Key.roles) ?? "").Contains("\"count\""), "roles chosen");
        // The wait above can be met by the local copy alone, before the batched write has left.
        s.Settle(0.6); // the roles reach the server
        room.StartGame();
        // Input is locked as soon as the start is requested, and must be open again once the match
        // scene is reached.
        Assert.False(GameLobbyUI.interactable);

        // The scene and the start data are awaited together, because the checks below read
        // startData.
        s.Until(() => s.Driver.ActiveScene == SceneNames.Game && SceneManager.State == SceneChangeState.Idle && LobbyManager.startData != null, "the match scene", 20);
        var start = LobbyManager.startData!;
        Assert.Equal(6, start.playerCount);
        Assert.NotEqual(RoleType.Unknown, start.role);
        Assert.True(f.Logged($"match starts: role {start.role}, 6 players"));
        Assert.True(LobbyManager.IsGameStarted);
        Assert.True(GameLobbyUI.interactable);
        Assert.Empty(f.Errors);
    }
}
