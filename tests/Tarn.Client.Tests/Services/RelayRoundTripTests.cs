/*
 * Starts a real local server on a throwaway data folder, points a client world at its relay
 * through the stored settings, and sends one report from the panel over HTTP. It then reads what
 * the relay wrote to disk and compares it with what was typed and captured. The server has to
 * start first, because the address given to the client is the server's own RelayUrl.
 */
using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Server;
using Tarn.Server.Relay;

namespace Tarn.Client.Tests.Services;

public class RelayRoundTripTests
{
    [Fact]
    public async Task A_report_sent_over_http_is_stored_by_the_local_servers_relay_as_it_was_sent()
    {
        // A fresh GUID gives each run its own folder, so the Single() on the reports folder below
        // sees only this report.
        var data = Path.Combine(Path.GetTempPath(), "tarn-relay-client-" + Guid.NewGuid().ToString("N"));
        const string key = "round-trip-key-51d0";
        await using var server = await LocalServer.StartAsync(new LocalServerOptions { DataDir = data, RelayKey = new SecretText(key) });
        try
        {
            using var f = new ClientFixture(frameTime: 0.02);
            // The fixture's scripted client would never reach the server, so a real one takes its
            // place.
            f.World.Http = new SystemHttpClient(f.World);
            LocalizationManager.Init(f.World.Storage.DataPath + "/GameData/");
            UserData.Set(ReportSettings.relayAddressKey, server.RelayUrl.AbsoluteUri);
            UserData.Set(ReportSettings.relayKeyKey, key);
            f.World.RegisterScene("A", s => { Scenes.BuildServices(s); s.CreateNode("Canvas").AddComponent(new Canvas()); });
            f.World.LoadScene("A");
            f.Host.Step(2);
            var panel = UIManager.Instance!;
            panel.TakeScreenshotButton();
            f.Host.Step();
            // Kept before sending, because a sent report empties the slots.
            var shot = panel.screenshotSlots[0].Picture!;

            panel.inputTitle!.Text = "Fog never lifts";
            panel.inputDescription!.Text = "Day three stays dark.";
            // Index 2 reaches the relay as the list name "Compliments".
            panel.reportOptionsDropDown!.Value = 2;
            panel.ReportIssue();
            f.Until(() => UsageExample.Instance!.successUI!.ActiveSelf, "the report to be sent", 20);

            var folder = Directory.GetDirectories(BugReportRelay.ReportsFolder(data)).Single();
            var card = JObject.Parse(File.ReadAllText(Path.Combine(folder, BugReportRelay.CardFileName)));
            Assert.Equal(("Fog never lifts", "Day three stays dark.", "top", "Compliments"),
                ((string)card["name"]!, (string)card["desc"]!, (string)card["pos"]!, (string)card["listname"]!));
            Assert.Equal(new[] { "Screenshot0.png", "gamedata.txt" }, card["attachments"]!.Select(a => (string)a["file"]!));
            // The attachment is named .png but holds JPEG bytes, so encoding the same picture at
            // the same quality must reproduce the file.
            Assert.Equal(f.World.PictureEncoder.EncodeJpeg(shot, UsageExample.JpegQuality), File.ReadAllBytes(Path.Combine(folder, "Screenshot0.png")));
            var gamedata = JObject.Parse(File.ReadAllText(Path.Combine(folder, "gamedata.txt")));
            Assert.True((bool)gamedata["currentusernull"]!);
            Assert.DoesNotContain(f.Log, l => l.Contains(key, StringComparison.Ordinal));
        }
        finally
        {
            // The server is disposed only after this block, so files may still be in use; a failed
            // delete leaves the folder behind instead of failing the test.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
