/*
 * Boots the client into failures and checks the problem, texts and buttons the boot screen shows,
 * and how it goes on from there. Each test scripts the region list, ping or storage first and then
 * calls Boot, because the boot starts asking as soon as frames run. From then on the
 * StartupManager is the object under test: its Problem property turns from None to a cause and
 * back to None on a retry.
 */
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Online;

/// <summary>What the boot screen shows and does when the boot cannot go on.</summary>
public class BootProblemTests
{
    private const string List = "http://regions.test/list";

    /// <summary>
    /// Installs the client and runs frames until the boot screen exists, for 2 simulated seconds at
    /// most. It returns before the boot has got anywhere, so callers wait for Problem or step
    /// further themselves.
    /// </summary>
    private static StartupManager Boot(ClientFixture f, string language = "english")
    {
        ClientApp.Install(f.World, new ClientOptions { MasterAddress = List, Language = language });
        Assert.True(f.Host.RunUntil(() => StartupManager.Current != null, 2), "no boot screen");
        return StartupManager.Current!;
    }

    private static ScriptedHttpClient Http(ClientFixture f) => (ScriptedHttpClient)f.World.Http;

    /// <summary>
    /// Counts only requests for the region list, so other traffic does not disturb the number of
    /// tries.
    /// </summary>
    private static int Asked(ClientFixture f) => Http(f).Sent.Count(r => r.Url == List);

    [Theory]
    [InlineData("refused", BootProblem.RegionsUnreachable, "The list of game servers at \u2068" + List + "\u2069 cannot be reached.")]
    [InlineData("500", BootProblem.RegionsUnreachable, "The list of game servers at \u2068" + List + "\u2069 cannot be reached.")]
    [InlineData("<html>not a list</html>", BootProblem.RegionsUnreadable, "The list of game servers at \u2068" + List + "\u2069 cannot be read.")]
    [InlineData("{\"address\":\"x\"}", BootProblem.RegionsUnreadable, "The list of game servers at \u2068" + List + "\u2069 cannot be read.")]
    [InlineData("[]", BootProblem.RegionsEmpty, "The list of game servers at \u2068" + List + "\u2069 names no server.")]
    public void A_region_list_that_fails_is_shown_and_tried_again_each_time_later(string answer, BootProblem problem, string shown)
    {
        using var f = new ClientFixture();
        if (answer == "refused") Http(f).RouteError(List, "Connection refused");
        else if (answer == "500") Http(f).Route(List, 500, "oops");
        else Http(f).Route(List, 200, answer);
        var boot = Boot(f);

        Assert.True(f.Host.RunUntil(() => boot.Problem != BootProblem.None, 2), "the boot kept loading");
        Assert.Equal(problem, boot.Problem);
        Assert.Equal(shown, boot.statusText!.Value);
        Assert.True(boot.problemPanel!.ActiveSelf);
        Assert.Equal("Try again", boot.retryButton!.Node.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Quit", boot.quitButton!.Node.Find("Label")!.GetComponent<Text>()!.Value);
        Assert.Equal("Trying again in 2 seconds…", boot.detailText!.Value);

        // Tries again by itself after 2 seconds, then after 4, 8, 16 and at most every 30.
        var waits = new List<double>();
        // When round n begins, n requests have been made, so the round waits for request n + 1.
        // The delay doubles from 2 and is capped: the fifth would be 32 and becomes 30.
        for (int n = 1; n <= 6; n++)
        {
            double start = f.World.Time.UnscaledTime;
            // The limit of 40 seconds has to stay above the longest delay of 30.
            Assert.True(f.Host.RunUntil(() => Asked(f) > n, 40), $"no try {n + 1}");
            // Rounding removes the fraction of a second that whole frames add to the delay.
            waits.Add(Math.Round(f.World.Time.UnscaledTime - start));
            // Waits until the new failure is shown, so the next measurement starts with the
            // failure and not with the request.
            Assert.True(f.Host.RunUntil(() => boot.Problem != BootProblem.None, 2));
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 30, 30 }, waits);

        // A list that can be used again goes on to the region: the boot continues.
        Http(f).Route(List, 200, "[{\"secure\":false,\"address\":\"127.0.0.1\",\"port\":1,\"region\":\"Here\"}]");
        // The button retries at once, without sitting out the 30 seconds still pending, and the
        // problem is cleared within the click.
        boot.retryButton.OnClick.Invoke();
        Assert.Equal(BootProblem.None, boot.Problem);
        Assert.False(boot.problemPanel.ActiveSelf);
        Assert.Equal(nameof(LanguageKeys.loading), boot.StatusKey);
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_shown_with_its_address_and_no_lost_connection_box()
    {
        using var f = new ClientFixture();
        var notices = new List<string>();
        // The list is good and the host answers its ping, but nothing is expected to listen on
        // port 1, so the failure comes only with the connection.
        Http(f).Route(List, 200, "[{\"secure\":false,\"address\":\"127.0.0.1\",\"port\":1,\"region\":\"Here\"}]");
        ((ScriptedPing)f.World.Ping).Answer("127.0.0.1", 3);
        var boot = Boot(f);
        // Assigned after the boot screen is there, so it replaces any handler the installation has
        // set.
        ConnectionManager.OnRemoteCloseNotify = (message, _, _) => notices.Add(message);

        f.Until(() => boot.Problem != BootProblem.None, "the refused connection");
        Assert.Equal(BootProblem.ServerUnreachable, boot.Problem);
        Assert.Equal("The game server \u2068127.0.0.1:1\u2069 cannot be reached.", boot.statusText!.Value);
        // The boot screen reports the failure itself; a notice about a lost connection would tell
        // the player twice.
        Assert.Empty(notices);

        boot.quitButton!.OnClick.Invoke();
        Assert.True(f.World.QuitWasRequested);
    }

    [Theory]
    [InlineData("english", "Make that folder writable, or start the game with --data-dir and another folder.")]
    [InlineData("japanese", "フォルダーを書き込み可能にするか、--data-dir で別のフォルダーを指定して起動してください。")]
    public void A_data_folder_that_cannot_be_written_stops_the_boot_in_the_players_language(string language, string hint)
    {
        using var f = new ClientFixture();
        var storage = new RefusingStorage(f.World.Storage);
        f.World.Storage = storage;
        // UserData holds its own static reference to the storage, so replacing the one in the
        // world is not enough.
        UserData.Storage = storage;
        Http(f).Route(List, 200, "[]");
        var boot = Boot(f, language);
        f.Host.Step(3);

        Assert.Equal(BootProblem.DataFolder, boot.Problem);
        Assert.Equal(StartupManager.dataFolderKey, boot.StatusKey);
        Assert.Contains(f.World.Storage.DataPath, boot.statusText!.Value);
        Assert.Equal(hint, boot.detailText!.Value);
        // No automatic retry is scheduled for this problem; only the button goes on.
        Assert.Null(boot.RetryIn);
        // The folder is found unwritable before the region list is asked for, so no request has
        // gone out yet.
        Assert.Equal(0, Asked(f));

        // Trying again once the folder takes writes goes on to the region list.
        storage.Refuse = false;
        boot.retryButton!.OnClick.Invoke();
        Assert.Equal(BootProblem.None, boot.Problem);
        // The click checks the folder again and sends the request in the same call, without a step
        // in between.
        Assert.Equal(1, Asked(f));
    }

    /// <summary>A data folder that refuses every write while <see cref="Refuse"/> is set.</summary>
    private sealed class RefusingStorage(IPersistentStorage inner) : IPersistentStorage
    {
        public bool Refuse { get; set; } = true;
        public string DataPath => inner.DataPath;
        public bool FileExists(string path) => inner.FileExists(path);
        public bool DirectoryExists(string path) => inner.DirectoryExists(path);
        /// <summary>
        /// Every writing member checks before it touches the inner storage, so a refused call
        /// changes nothing; reads pass through even while writing is refused.
        /// </summary>
        public void CreateDirectory(string path) { Check(path); inner.CreateDirectory(path); }
        public string ReadAllText(string path) => inner.ReadAllText(path);
        public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);
        public void WriteAllText(string path, string text) { Check(path); inner.WriteAllText(path, text); }
        public void WriteAllBytes(string path, byte[] bytes) { Check(path); inner.WriteAllBytes(path, bytes); }
        public void DeleteFile(string path) { Check(path); inner.DeleteFile(path); }
        public IReadOnlyList<string> ListFiles(string directory) => inner.ListFiles(directory);

        private void Check(string path)
        {
            // This is the exception .NET file calls raise when access is denied, so the client
            // meets the same type as with a real folder.
            if (Refuse) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        }
    }
}
