using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// A preview of the village with a full ring of thirteen players strolling about, the camera
/// at rest: for looking at the village and its art, and for measuring it.
/// </summary>
public static class VillageScene
{
    public const string Name = SceneNames.Village;
    public const int DefaultPlayers = 13;

    /// <summary>Names of every length and script, so the labels are seen at their hardest.</summary>
    public static readonly string[] SampleNames =
    {
        "Mira", "Tobias", "Ayşe", "李雷", "Kaito", "Oluwaseun", "Zoë", "ليلى", "Ingrid", "Нина", "Pedro", "さくら", "Fenwick-Hargreaves",
        "Mohammed", "Omar",
    };

    public static void Build(Scene scene) => Build(scene, DefaultPlayers, stroll: true);

    public static VillageLayout.Village Build(Scene scene, int players, bool stroll)
    {
        UiSprites.Register();
        IconSprites.Register();
        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Position = VillageLayout.CameraPosition;
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = VillageLayout.CameraSize, BackgroundColor = VillageLayout.Meadow });
        var cameraController = scene.CreateNode("Camera Controller").AddComponent<CameraController>();
        cameraController.SetCamera(camera);
        VillageLabels.CanvasFor(scene.World);

        var users = new List<User>();
        var colors = new List<LobbyColor?>();
        for (int i = 0; i < players; i++)
        {
            var name = SampleNames[i % SampleNames.Length];
            users.Add(new User(new Member("preview-" + i, name, null, "local", User.Platform.Steam), 0, 0));
            colors.Add((LobbyColor)(i % 15));
        }
        var game = scene.CreateNode("Game").AddComponent<GameController>();
        var village = VillageLayout.Build(scene.Root, users, game, colors);
        game.players.AddRange(village.Players);
        if (village.Players.Count > 0) village.Players[0].house.OwnUserSign?.SetActive(true);
        if (village.Players.Count > 3) village.Players[3].house.ModeratorSign?.SetActive(true);
        if (stroll) scene.CreateNode("Stroll").AddComponent(new VillageStroll { players = village.Players });
        return village;
    }

    /// <summary>
    /// The village as a match shows it at dusk, for measuring: every villager strolling, the
    /// torches and candles lit under a dimmed global light, and the chat panel open at the side
    /// with <paramref name="chatLines"/> lines. The village and the chat start hidden when
    /// <paramref name="hidden"/> is set (to measure the empty window first in the same run).
    /// </summary>
    public static (VillageLayout.Village village, Node chat) BuildMeasured(Scene scene, int players, int chatLines, bool hidden)
    {
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(LocalizationManager.DefaultLanguagesPath);
        var village = Build(scene, players, stroll: true);
        village.Root.AddComponent(new Light2D { Type = LightType.Global, Color = Color.FromHex("#C8CCE8"), Intensity = 0.75f });
        foreach (var light in village.Root.GetComponentsInChildren<Light2D>(includeInactive: true))
            if (light.Type == LightType.Point) light.Intensity = 0.9f;
        // One haunted house, as in a match with a Haunter.
        if (village.Players.Count > 2) village.Players[2].house.animationcontroller.HaunterCandle();

        var canvas = Widgets.Canvas(scene, "Match Canvas");
        var area = Widgets.Place(canvas, "ChatArea", 920, 380, 340, 320);
        var chat = ChatPanel.Build(area);
        for (int i = 0; i < chatLines; i++)
        {
            var speaker = SampleNames[i % SampleNames.Length];
            chat.AddText((LobbyColor)(i % 15), ChatController.DisplayText(new Member("c" + i, speaker, null, null, default), Gallery.ChatMessage(i)), ChatType.Alive, speaker);
        }
        if (hidden)
        {
            village.Root.SetActive(false);
            canvas.SetActive(false);
            VillageLabels.CanvasFor(scene.World).SetActive(false);
        }
        return (village, canvas);
    }
}
