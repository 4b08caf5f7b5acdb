using Newtonsoft.Json.Linq;
using Tarn.Client.Content;
using Tarn.Engine;

namespace Tarn.Client.Tests.Services;

/// <summary>
/// A client world in a scene with the long-lived services (so the report panel and its
/// uploader), English loaded, and a relay answered by the scripted HTTP client.
/// </summary>
public sealed class ReportFixture : IDisposable
{
    public const string Relay = "http://relay.test/relay/";
    public const string Key = "relay-key-7f3a";
    public const string CardId = "5f0c2a9e8d7b6a5f4e3d2c1b";

    public ReportFixture(bool answer = true)
    {
        Client = new ClientFixture(frameTime: 0.05);
        LocalizationManager.Init(World.Storage.DataPath + "/GameData/");
        World.UnhandledException += Exceptions.Add;
        // The settings win over the environment and what a program hands over.
        UserData.Set(ReportSettings.relayAddressKey, Relay);
        UserData.Set(ReportSettings.relayKeyKey, Key);
        if (answer)
        {
            Http.Route(Relay + UsageExample.createCard, 200, $"{{\"id\":\"{CardId}\",\"idBoard\":\"local\",\"idList\":\"Bugs\"}}");
            Http.Route(Relay + UsageExample.attachment, 200, "{}");
        }
        World.RegisterScene("A", s => Scene(s, "CanvasA"));
        World.RegisterScene("B", s => Scene(s, "CanvasB1", "CanvasB2"));
        World.RegisterScene("Bare", s => Scenes.BuildServices(s));
        World.LoadScene("A");
        Host.Step(2);
    }

    private static void Scene(Scene scene, params string[] canvases)
    {
        Scenes.BuildServices(scene);
        foreach (var name in canvases) scene.CreateNode(name).AddComponent(new Canvas());
    }

    public ClientFixture Client { get; }
    public HeadlessHost Host => Client.Host;
    public World World => Client.World;
    public ScriptedHttpClient Http => (ScriptedHttpClient)World.Http;
    public TestScreen Screen => (TestScreen)World.Screen;
    public List<Exception> Exceptions { get; } = new();
    public UIManager Panel => UIManager.Instance!;
    public UsageExample Uploader => UsageExample.Instance!;

    /// <summary>Takes a screenshot and lets the frame end, so the capture arrives.</summary>
    public void Screenshot()
    {
        Panel.TakeScreenshotButton();
        Host.Step();
    }

    /// <summary>Sends what the panel holds and waits for the upload to end.</summary>
    public void Send(string title, string description)
    {
        Panel.inputTitle!.Text = title;
        Panel.inputDescription!.Text = description;
        Panel.ReportIssue();
        Host.RunUntil(() => !Uploader.Uploading, 60);
    }

    /// <summary>The form field values of a request, by name.</summary>
    public static Dictionary<string, string> Fields(HttpRequest r) => r.Form!.Fields.ToDictionary(f => f.Key, f => f.Value);

    /// <summary>The diagnostic attachment of the last report, parsed.</summary>
    public JObject GameData()
    {
        var part = Http.Sent.Last(r => r.Form!.Files.Any(f => f.FileName == "gamedata.txt")).Form!.Files.Single();
        return JObject.Parse(System.Text.Encoding.UTF8.GetString(part.Data));
    }

    public void Dispose() => Client.Dispose();
}
