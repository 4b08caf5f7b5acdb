/*
 * Stops the server under a client that sits in a lobby, brings up a new one on the same port and
 * restarts from the notice. The second boot must end signed in at the menu, outside the old lobby,
 * with a connection that still answers requests.
 */
using Tarn.Engine;
using Tarn.Server;

namespace Tarn.Client.Tests.Online;

public class ReconnectTests
{
    [Fact]
    public async Task After_a_lost_connection_restart_boots_again_to_the_menu_once_the_server_is_back()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");
        Assert.Equal(SceneNames.Menu, s.Driver.ActiveScene);
        Assert.True(s.Driver.CreateLobby(new Lobby<User>.Settings { name = "Room", size = 8 }), "lobby not created");
        // Read before the stop, because the client keeps the address it was booted with and the
        // new server has to listen there.
        int port = s.Server.RegionListUrl.Port;

        // The server goes away: the notice offers a restart.
        await s.Server.StopAsync();
        Notification? notice = null;
        f.Until(() => (notice = FindNotice(f)) != null, "the lost-connection notice");
        Assert.Equal(LocalizationManager.GetLocalizedText(LanguageKeys.game_disconnected), notice!.mainMessage!.Value);

        // It is back on the same address; restarting boots again through the list and sign-in.
        await using var again = await LocalServer.StartAsync(new LocalServerOptions { Port = port });
        notice.acceptButton!.OnClick.Invoke();
        // The old menu scene still satisfies BootEnded, so the boot screen must be seen first or
        // the next wait would pass at once.
        f.Until(() => s.Driver.ActiveScene == SceneNames.Boot, "the boot screen");
        f.Until(() => s.Driver.BootEnded, "the second boot", 20);

        Assert.Equal(SceneNames.Menu, s.Driver.ActiveScene);
        Assert.True(AccountManager.Authorized);
        Assert.Equal("Ada", User.current?.username);
        Assert.True(ConnectionManager.Instance!.IsConnected);
        Assert.True(LobbyManager.Lobby.Leaved);
        // The player can play on: the lobby list answers on the new connection.
        var lists = 0;
        LobbyManager.OnLobbyListRecieved += _ => lists++;
        Assert.True(LobbyManager.SearchLobby(""));
        f.Until(() => lists > 0, "the lobby list");
        ConnectionManager.Instance.Disconnect();
    }

    private static Notification? FindNotice(ClientFixture f)
    {
        Notification? found = null;
        f.World.VisitNodes(n =>
        {
            // Matches on the text, since other notifications may be open, and passes over those
            // already dead or about to be destroyed.
            if (n.GetComponent<Notification>() is { IsAlive: true, IsDestroyPending: false } c && c.mainMessage?.Value == LocalizationManager.GetLocalizedText(LanguageKeys.game_disconnected))
                found = c;
        });
        return found;
    }
}
