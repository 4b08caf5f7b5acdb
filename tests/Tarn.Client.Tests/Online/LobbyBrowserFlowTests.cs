/*
 * Follows a lobby created by a bot into the client's browser screen and joins it through the row's
 * button. The bot writes the lobby's name and language before the client boots, so the search has
 * one complete row to show.
 */
using Tarn.Client.Content;

namespace Tarn.Client.Tests.Online;

public class LobbyBrowserFlowTests
{
    [Fact]
    public async Task Opening_the_list_shows_the_servers_lobbies_and_joining_a_row_closes_the_list()
    {
        using var f = new ClientFixture();
        await using var s = await OnlineSetup.StartAsync(f);
        var host = await s.BotAsync("Kemal");
        Assert.True(await host.CreateLobbyAsync());
        host.SetData(new Dictionary<string, string> { ["name"] = "Türk odası", ["language"] = "turkish" });
        // Set before the boot, which can end in either the menu or the how-to-play scene.
        UserData.Set(UserDataConstants.howtoplayshowed, true);
        s.Boot("Ada");

        var screens = MenuScreens.Instance!;
        var list = LobbySearchController.Instance!;
        screens.Show(MenuScreens.Lobbies);
        s.Until(() => list.rows.Count == 1 && !list.Searching, "the lobby list");
        var row = list.rows[0];
        Assert.Equal("Türk odası", row.nameText!.Value);
        Assert.Equal(LanguageId.Turkish, row.languageIcon!.language);
        Assert.True(row.joinButton!.Node.ActiveSelf);

        row.joinButton.OnClick.Invoke();
        // Checked before another frame runs: the click itself must raise the blocker, which the
        // wait below then expects to drop.
        Assert.True(UIHelper.instance!.screenBlocker!.blocking);
        s.Until(() => LobbyManager.Lobby.ID == host.LobbyId && !UIHelper.instance.screenBlocker.blocking, "joined");
        Assert.NotEqual(MenuScreens.Lobbies, screens.Current);
    }
}
