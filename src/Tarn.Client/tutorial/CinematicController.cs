using System.Numerics;
using System.Runtime.CompilerServices;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>
/// Fixed shots of single performances for recording: two players (p1 at home in view, p2 the
/// actor coming from out of view), a bird and its nest, and a camera that follows and zooms.
/// Each operation is bound to a control of the scene.
/// </summary>
public sealed class CinematicController : Behaviour
{
    private static readonly string Tag = LogManager.Prefix(nameof(CinematicController));

    /// <summary>Where the actor waits, out of view, left or right.</summary>
    public const float OffStage = 13f;
    public const float NestZoom = 2.5f;

    public GamePlayer? p1, p2;
    public Template? houseTemplate, fakeHouseTemplate;
    public Template? fakeCharacter;
    public Bird? bird;
    public BirdNest? nest;
    public WaypointController? waypoints;
    public Ejector? ejector;
    public GameController? game;
    public Node? controls;

    protected override void Start() => GamePlayer.OnSoundRequested += Heard;

    protected override void OnDestroy() => GamePlayer.OnSoundRequested -= Heard;

    // Each sound of a shot is logged, so a recording (or a script) can cut on it.
    private static void Heard(GamePlayer player, AudioClipType sound) => LogManager.Log(Tag, "sound ", sound);

    private int _shots;
    private bool _running;

    protected override void Update()
    {
        if (controls != null && World.Input.GetKeyUp(Key.Escape)) controls.SetActive(!controls.ActiveSelf);
        if (_running && p1 != null && p2 != null && !p1.actionqueue.isworking && !p2.actionqueue.isworking)
        {
            _running = false;
            LogManager.Log(Tag, "shot ", _shots, " ended");
        }
    }

    private static CameraController? Cam => CameraController.instance is { IsAlive: true } c ? c : null;

    /// <summary>The camera controller takes the scene's main camera again, at its resting view.</summary>
    public void PointCameraAtMain()
    {
        var cam = Cam;
        if (cam == null) return;
        cam.SetCamera(Camera.Main(World));
        cam.StopFollowing();
        cam.UnZoom();
    }

    /// <summary>The camera closes in on the nest and the bird flies home to it.</summary>
    public void FollowNest()
    {
        if (nest == null) return;
        Cam?.FollowObject(nest.Node, GamePlayer.DefaultFollowLerp);
        Cam?.Zoom(NestZoom);
        bird?.GoHome();
    }

    public void FlyBirdAway() => bird?.GoForWalk();

    public enum Shot
    {
        Plain = 0,
        Inspect = 1,
        Blame = 2,
        Rat = 3,
    }

    /// <summary>
    /// Sets the two players for a shot: p1 inside its house with its label hidden, p2 out of
    /// view with its name hidden (to the left for an inspection or a blame, else to the right).
    /// </summary>
    public void Stage(Shot shot)
    {
        if (p1 == null || p2 == null) return;
        p1.character.StopMoving();
        p1.character.Node.Position = p1.house.waypointController.WorldPoint(WaypointEnum.HouseInside);
        p1.house.UsernameAndSignHolder?.SetActive(false);
        p1.house.usernameLabel?.Node.SetActive(false);
        float side = shot is Shot.Inspect or Shot.Blame ? -OffStage : OffStage;
        p2.house.Node.Position = new Vector2(side, p1.house.Node.Position.Y);
        p2.character.StopMoving();
        p2.character.Node.Position = p2.house.waypointController.WorldPoint(WaypointEnum.HouseInside);
        p2.house.UsernameAndSignHolder?.SetActive(false);
        p2.house.usernameLabel?.Node.SetActive(false);
        if (shot == Shot.Rat)
        {
            p1.character.Node.Position = p1.house.waypointController.WorldPoint(WaypointEnum.MeetPoint);
            p2.character.Node.Position = p1.character.Node.Position + new Vector2(2.5f, 0.4f);
        }
        GameController.state = shot == Shot.Rat ? State.DayAnimation : State.NightActionShow;
        LogManager.Log(Tag, "staged for ", shot);
    }

    public void Kill() => Act(Shot.Plain, () => p2!.KillPlayer(p1!));
    public void Blame() => Act(Shot.Blame, () => p2!.Blame(p1!));
    public void Steal() => Act(Shot.Plain, () => p2!.Steal(p1!));
    public void RatInspect() => Act(Shot.Inspect, () => p2!.RatInspect(p1!));
    public void Rat() => Act(Shot.Rat, () => p2!.Rat(p1!, RoleType.Cleaner, RoleClass.impostor, waypoints, null));
    public void Survive() => Act(Shot.Plain, () => p1!.Survive());
    public void Hang() => Act(Shot.Rat, () => p1!.Die(ejector, waypoints, new Die { user = p1!.member, reason = DeathReason.Hang, role = RoleType.Blamer, roleclass = RoleClass.impostor }));
    public void DieFromHouse() => Act(Shot.Plain, () => p1!.Die(ejector, waypoints, new Die { user = p1!.member, reason = DeathReason.Kill, role = RoleType.Doctor, roleclass = RoleClass.innocent }));
    public void Block() => Act(Shot.Plain, () => p2!.BlockHouse(p1!, true));
    public void Clean() => Act(Shot.Inspect, () => p2!.Clean(p1!));

    /// <summary>p2 sets a trap at p1's house and a hidden visitor walks into it.</summary>
    public void TrapAndCatch() => Act(Shot.Plain, () =>
    {
        var victim = game?.CreateFakePlayer(LobbyColor.Unknown);
        p2!.PlaceTrap(p1!, victim);
        if (victim == null) return;
        victim.OnEventAnimationEnded -= game!.GameAnimationEnded;
        void Gone()
        {
            p2.OnEventAnimationEnded -= Gone;
            victim.Destroy();
        }
        p2.OnEventAnimationEnded += Gone;
    });

    /// <summary>Several performances one after the other, the camera on p1 throughout.</summary>
    public void Chain() => Act(Shot.Plain, () =>
    {
        p2!.Provoke(p1!);
        p2.Blame(p1!);
        p2.KillPlayer(p1!);
        Cam?.FollowObject(p1!.character.Node, GamePlayer.DefaultFollowLerp);
        Cam?.Zoom(GamePlayer.DefaultZoom);
    });

    private void Act(Shot shot, Action perform, [CallerMemberName] string name = "")
    {
        if (p1 == null || p2 == null) return;
        if (p1.actionqueue.isworking || p2.actionqueue.isworking)
        {
            LogManager.LogWarning(Tag, "a shot is still running");
            return;
        }
        Stage(shot);
        _shots++;
        LogManager.Log(Tag, "shot ", _shots, ": ", name);
        perform();
        _running = true;
    }
}
