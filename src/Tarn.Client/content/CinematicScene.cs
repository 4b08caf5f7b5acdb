/*
 * Builds a self-contained set for filming short scenes in the village. Build first prepares
 * services, language and sprites, then the camera, light and scenery, then two made-up players
 * with their houses, and last the director and its buttons. The order matters: the director is
 * handed players, waypoints and an ejector that must exist by then, and the first shot is staged
 * only when everything is in place. After that the buttons call the director's methods directly.
 */
using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Content;

/// <summary>
/// The director's scene (<c>--scene cinematic</c>): the village with two players and a row of
/// shots along the bottom ("Shots/Kill", "Shots/Chain"...); Escape hides the row for recording.
/// </summary>
public static class CinematicScene
{
    public static void Build(Scene scene, ClientOptions options)
    {
        Scenes.BuildServices(scene);
        // Started straight into: the language files from the data folder, in the chosen language.
        if (LocalizationManager.languagesPath == null) LocalizationManager.Init(scene.World.Storage.DataPath + LocalizationManager.gameDataFolder);
        LocalizationManager.ChangeLanguage(LanguageScreen.LanguageOf(options.Language));
        UiSprites.Register();
        IconSprites.Register();

        var cameraNode = scene.CreateNode("Main Camera");
        cameraNode.Position = VillageLayout.CameraPosition;
        var camera = cameraNode.AddComponent(new Camera { OrthographicSize = VillageLayout.CameraSize, BackgroundColor = VillageLayout.Meadow });
        scene.CreateNode("Camera Controller").AddComponent<CameraController>().SetCamera(camera);
        var clockNode = scene.CreateNode("Clock");
        // The clock and the night tint are handed the same global light, so both act on one light
        // rather than each on its own.
        var light = clockNode.AddComponent(new Light2D { Type = LightType.Global, Intensity = 1f });
        clockNode.AddComponent(new GameTimeController { globalLight = light });
        clockNode.AddComponent(new NightTint { globalLight = light });

        var game = scene.CreateNode("Game").AddComponent<GameController>();
        // Whatever the game controller sends is dropped here, since both players are made up on
        // the spot and nothing has to answer.
        game.send = _ => { };
        var village = VillageLayout.BuildScenery(scene.Root);
        VillageLayout.Attach(game, village);
        VillageLabels.CanvasFor(scene.World);

        var users = new[] { "Mira", "Tobias" }
            .Select((n, i) => new User(new Member("shot-" + i, n, null, "local", User.Platform.Steam), 0, 0)).ToList();
        var players = new List<GamePlayer>();
        for (int i = 0; i < users.Count; i++)
        {
            var (house, character) = VillageLayout.Spawn(village, i);
            var p = new GamePlayer(game, users[i], character, house, i, 4, i == 0 ? LobbyColor.Cyan : LobbyColor.Red);
            players.Add(p);
            game.players.Add(p);
        }
        // p1's house stands left of the lake, in full view; p2's waits out of view.
        players[0].house.Node.Position = new Vector2(-4.2f, 1.3f);
        players[0].house.waypointController.SetWayPoint(WaypointEnum.MeetPoint, new Vector2(1.2f, -1.3f));
        // Read after the house has been moved: the point is in world space, so asking earlier
        // would leave the character at the old spawn place.
        players[0].character.Node.Position = players[0].house.waypointController.WorldPoint(WaypointEnum.HouseInside);
        village.Players.AddRange(players);
        // Scanned after p1's house has moved, so that the grid reflects its new place and not the
        // spawn place.
        village.Grid.Scan();

        var director = scene.CreateNode("Director").AddComponent(new CinematicController
        {
            p1 = players[0],
            p2 = players[1],
            houseTemplate = VillageTemplates.House(0),
            fakeHouseTemplate = VillageTemplates.FakeHouse,
            fakeCharacter = VillageTemplates.FakeVillager,
            waypoints = village.Waypoints,
            ejector = village.Ejector,
            game = game,
            bird = village.Root.GetComponentsInChildren<Bird>().FirstOrDefault(),
            nest = village.Root.GetComponentsInChildren<BirdNest>().FirstOrDefault(),
        });

        var canvas = Widgets.Canvas(scene, "Canvas");
        canvas.Tag = "Canvas";
        GameScene.BuildAnnouncer(Widgets.Place(canvas, "Match", 0, 0, 1280, 720), game);
        var shots = Widgets.Place(canvas, "Shots", 8, 720 - 44, 1264, 36);
        director.controls = shots;
        (string name, Action act)[] buttons =
        {
            ("Camera", director.PointCameraAtMain), ("Nest", director.FollowNest), ("Fly", director.FlyBirdAway),
            ("Kill", director.Kill), ("Blame", director.Blame), ("Steal", director.Steal), ("RatInspect", director.RatInspect),
            ("Rat", director.Rat), ("Survive", director.Survive), ("Hang", director.Hang), ("Die", director.DieFromHouse),
            ("Block", director.Block), ("Clean", director.Clean), ("Trap", director.TrapAndCatch), ("Chain", director.Chain),
        };
        // Fifteen buttons share 1264 units, about 84.3 each; with 4 taken off for the gap each is
        // about 80.3 wide, and the last ends at 1260.
        float w = 1264f / buttons.Length;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = Widgets.Button(shots, buttons[i].name, buttons[i].name, i * w, 0, w - 4, 34);
            // Copied on each pass because the handler runs later: reading buttons[i] inside it
            // would use the loop's final i, 15, and fall outside the array.
            var act = buttons[i].act;
            b.OnClick.AddListener(() => act());
        }
        // The first shot's set: p1 at home in view, p2 waiting out of view.
        director.Stage(CinematicController.Shot.Plain);
    }
}
