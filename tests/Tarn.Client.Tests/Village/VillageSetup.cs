/*
 * Builds a small headless village for tests and hands out its parts. The constructor creates the
 * optional camera and announcer, then the game, makes one user per player and lets
 * VillageLayout.Build set up the houses, with Panels as the callback that furnishes them. It ends
 * with one host step, after which tests reach a player by seat through the indexer and advance
 * game time with RunUntilIdle. The nodes go into the active scene of the fixture passed in, so the
 * village shares that fixture's world and clock.
 */
using System.Numerics;
using Tarn.Client.Content;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client.Tests.Village;

/// <summary>A village of named players with a game controller, camera and announcer, run headless.</summary>
internal sealed class VillageSetup
{
    public VillageSetup(ClientFixture f, int players = 5, bool announcer = true, bool camera = true)
    {
        F = f;
        var scene = f.World.ActiveScene;
        if (camera)
        {
            var cam = scene.CreateNode("Main Camera");
            cam.Position = VillageLayout.CameraPosition;
            Camera = cam.AddComponent(new Camera { OrthographicSize = VillageLayout.CameraSize });
            Controller = scene.CreateNode("Camera Controller").AddComponent<CameraController>();
            Controller.SetCamera(Camera);
        }
        if (announcer) Announcer = scene.CreateNode("Announcer").AddComponent(new PlayerRoleAnnouncer { roleAnnounceWaitTime = 0.5f });
        Game = scene.CreateNode("Game").AddComponent<GameController>();
        var users = Enumerable.Range(0, players)
            .Select(i => new User(new Member("p" + i, "Player" + i, null, null, User.Platform.Steam), 0, 0)).ToList();
        // Seat i gets the LobbyColor whose numeric value is i, so the player count decides which
        // colours appear.
        Village = VillageLayout.Build(scene.Root, users, Game, users.Select((_, i) => (LobbyColor?)(LobbyColor)i).ToList(), Panels);
        Game.players.AddRange(Village.Players);
        f.Host.Step();
    }

    /// <summary>A vote panel with its button and a role panel, as the match gives every house.</summary>
    private static void Panels(House house, int seat)
    {
        var vote = new Node("VoteUI");
        var button = new Node("VoteButton");
        // The button component has to be on its node before VoteActionUI is built, because the
        // initializer below fetches it from there.
        button.AddComponent<GameUIButton>();
        vote.AddChild(button);
        house.Node.AddChild(vote);
        house.voteUI = vote.AddComponent(new VoteActionUI { house = house, voteButton = button.GetComponent<GameUIButton>() });
        var role = new Node("RoleUI");
        house.Node.AddChild(role);
        house.roleUI = role.AddComponent(new RoleUseController());
        var inspection = new Node("Inspection");
        house.Node.AddChild(inspection);
        IconObject Icon(string name)
        {
            var node = new Node(name);
            inspection.AddChild(node);
            return node.AddComponent(new IconObject { spriteRenderer = node.AddComponent(new SpriteRenderer()) });
        }
        house.inspectionDisplayer = inspection.AddComponent(new InspectionDisplayer { innocentDisplayer = Icon("Left"), impostorDisplayer = Icon("Right") });
    }

    public ClientFixture F { get; }
    public GameController Game { get; }
    public VillageLayout.Village Village { get; }
    /// <summary>
    /// Camera and Controller stay null when the setup is made with camera: false.
    /// </summary>
    public Camera? Camera { get; }
    public CameraController? Controller { get; }
    public PlayerRoleAnnouncer? Announcer { get; }
    public GamePlayer this[int seat] => Village.Players[seat];

    /// <summary>Counts a player's end reports.</summary>
    public Func<int> CountEnds(GamePlayer p)
    {
        // The returned function reads the same n that the handler raises, so it gives the count at
        // the time it is called. Ends from before CountEnds was called are not included.
        int n = 0;
        p.OnEventAnimationEnded += () => n++;
        return () => n;
    }

    /// <summary>Runs until the player's queue is idle, failing after the limit of game time.</summary>
    public void RunUntilIdle(GamePlayer p, double limit = 60)
    {
        // One step comes first so that work queued just now can start; an isworking that is still
        // false would end the wait at once.
        F.Host.Step();
        Assert.True(F.Host.RunUntil(() => !p.actionqueue.isworking, limit), $"{p} still busy with {p.PendingSteps} steps");
    }

    public Vector2 Point(GamePlayer p, WaypointEnum w) => p.house.waypointController.WorldPoint(w);
}
