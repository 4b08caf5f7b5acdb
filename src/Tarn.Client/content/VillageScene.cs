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
        "Mira", "Tobias", "Ayşe", "李雷", "Kaito", "Oluwaseun", "Zoë", "Mohammed", "Ingrid", "Нина", "Pedro", "さくら", "Fenwick-Hargreaves",
        "Lea", "Omar",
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
}
