using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;
using Clips = Tarn.Client.Character.CharacterAnimationController;

namespace Tarn.Client;

// The role performances: what each role's night action (and the Snitch's day reveal) looks
// like, as steps on the actor's queue. Most share a frame: the camera on the actor and out of
// its house first; home, in, the camera released and the end reported last.
public sealed partial class GamePlayer
{
    /// <summary>A heal that did not take effect: the doctor stays this long inside.</summary>
    public const float HealNotTakenWait = 2f;
    /// <summary>The blocker's wait after its police light.</summary>
    public const float BlockWait = 1.5f;
    /// <summary>How long the lookout's visitors stay inside the watched house.</summary>
    public const float HouseWaitDelay = 1f;
    /// <summary>Spacing of the lookout's visitors.</summary>
    public const float ShadowFollowDelay = 0.3f;
    /// <summary>The lookout's watch when nobody visited.</summary>
    public const float LookoutEmptyWait = 2f;
    /// <summary>How long the two candidate roles of an inspection are shown.</summary>
    public const float inspectionWaitDelay = 2f;
    public const float InspectZoom = 2.3f;
    public const float KillZoom = 3f;
    public const float ExplodeZoom = 2.5f;
    public const float ExplodeWait = 2f;
    public const float SorcererLerp = 5f;
    public const float SorcererZoom = 1.7f;
    public const float RatRevealWait = 1f;
    public const float RatHiddenWait = 1.5f;

    /// <summary>A performance asked for a sound (every request, whether the sound exists or not).</summary>
    public static event Action<GamePlayer, AudioClipType>? OnSoundRequested;

    /// <summary>A performance begins on this player (its operation's name), before any of its steps run.</summary>
    public static event Action<GamePlayer, string>? OnPerformanceStarted;

    private void Began(string operation) => OnPerformanceStarted?.Invoke(this, operation);

    private void Sound(AudioClipType type)
    {
        OnSoundRequested?.Invoke(this, type);
        AudioManager.Play(AudioManager.AudioType.SFX, type);
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>The common opening: the camera on the actor, out of the own house.</summary>
    private void OpeningFrame()
    {
        FocusCamera(character.Node, false);
        GetOutHouse(house);
    }

    /// <summary>The common closing: home and in, the camera released, the end reported.</summary>
    private void ClosingFrame()
    {
        GoToHouse(house);
        GetInHouse(house);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>Turns towards a house (ends at once); the house is looked up when the step runs.</summary>
    private void FaceHouse(House target) => Do(() => { if (target.IsAlive) character.LookTo(target.Node.Position); });

    /// <summary>Turns to the right (ends at once).</summary>
    private void FaceRight() => Do(() => character.LookTo(character.Node.Position + Vector2.UnitX));

    /// <summary>A figure clip with its sound, ending at the clip's end.</summary>
    private void ClipWithSound(string clip, AudioClipType sound) => CharacterClipStep(clip, () => Sound(sound));

    /// <summary>A step that waits until <paramref name="other"/>'s queue has run out (at once when it is idle).</summary>
    private void AwaitQueue(GamePlayer other)
    {
        Step(token =>
        {
            void Done()
            {
                other.actionqueue.OnActionsEnded -= Done;
                Complete(token);
            }
            if (!other.actionqueue.isworking && !other.actionqueue.HasNext()) { Complete(token); return; }
            other.actionqueue.OnActionsEnded += Done;
            _stepCleanup = () => other.actionqueue.OnActionsEnded -= Done;
        });
    }

    // ---- kills -----------------------------------------------------------------------------

    /// <summary>The kill at a house: in, the kill clip with its sound, back out.</summary>
    public void Kill(House target)
    {
        GetInHouse(target);
        FocusCamera(target.Node, false, KillZoom);
        HouseClipStep(target, c => { Sound(AudioClipType.kill); c.KillAnimation(); });
        FocusCamera(character.Node, false);
        GetOutHouse(target);
    }

    /// <summary>A kill (the impostors', the SerialKiller's, a hidden killer's): to the target's door, in, out, home.</summary>
    public void KillPlayer(GamePlayer target)
    {
        Began(nameof(KillPlayer));
        OpeningFrame();
        GoToHouse(target.house);
        Kill(target.house);
        ClosingFrame();
    }

    // ---- Doctor, Blocker, LookOut, Invest ------------------------------------------------

    /// <summary>The doctor goes in; the heal shows when it took effect, else it only waits.</summary>
    public void HealHouse(House target, bool healed)
    {
        Began(nameof(HealHouse));
        OpeningFrame();
        GoToHouse(target);
        GetInHouse(target);
        if (healed) HouseClipStep(target, c => c.HealHouse());
        else WaitStep(HealNotTakenWait);
        GetOutHouse(target);
        ClosingFrame();
    }

    /// <summary>
    /// The police light at the target's house; a blocked target comes out in shock, opens its
    /// door again and goes back in before the blocker goes home.
    /// </summary>
    public void BlockHouse(GamePlayer target, bool isblocked)
    {
        Began(nameof(BlockHouse));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.WatchPoint);
        Do(() =>
        {
            if (at.IsAlive) character.LookTo(at.Node.Position);
            character.animationController.Play(Clips.block);
            Sound(AudioClipType.police);
        });
        WaitStep(BlockWait);
        if (isblocked)
        {
            FocusCamera(target.character.Node, false);
            RunOn(target, () =>
            {
                target.GetOutHouse(at);
                target.CharacterClipStep(Clips.scaretext);
                target.WalkToPoint(at.waypointController, WaypointEnum.DoorFront);
                target.HouseClipStep(at, _ => at.OpenDoor());
                target.WalkToPoint(at.waypointController, WaypointEnum.HouseInside);
                target.HouseClipStep(at, _ =>
                {
                    // Back in: the name goes back on the house, as after any way in.
                    if (GameController.state != MessageStructures.Game.State.NightActionShow) target.UsernameOverCharacter(false);
                    at.CloseDoor();
                });
                target.StartQueue();
            });
            FocusCamera(character.Node, false);
        }
        ClosingFrame();
    }

    /// <summary>
    /// The lookout watches the target's house from its lookout point while the visitors (fake
    /// figures in their colours) come one after another, go in, stay a moment behind the closed
    /// door and leave again; then it closes its lookout and goes in. The visitors never report an end.
    /// </summary>
    public void LookOutHouse(GamePlayer target, List<GamePlayer>? visitors)
    {
        Began(nameof(LookOutHouse));
        var at = target.house;
        var list = new List<GamePlayer>();
        if (visitors != null)
            foreach (var v in visitors)
                if (v != null && !ReferenceEquals(v, this) && !ReferenceEquals(v, target) && !list.Contains(v)) list.Add(v);

        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.LookoutPoint);
        FaceHouse(at);
        CharacterClipStep(Clips.lookouttext);

        if (list.Count > 0)
        {
            StageVisitors(at, list);
            foreach (var v in list)
            {
                var visitor = v;
                Do(visitor.StartQueue);
                WaitStep(ShadowFollowDelay);
            }
            // The last visitor's way home ends the watch.
            AwaitQueue(list[^1]);
        }
        else WaitStep(LookoutEmptyWait);

        FocusCamera(character.Node, false);
        CharacterClipStep(Clips.closelookouttext);
        GetInHouse(house);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>Each visitor's own steps (its queue is started by the lookout).</summary>
    private static void StageVisitors(House at, List<GamePlayer> visitors)
    {
        int n = visitors.Count;
        var wp = at.waypointController;
        var releases = new List<Action>(n);
        bool doorOpened = false;
        for (int i = 0; i < n; i++)
        {
            var v = visitors[i];
            bool first = i == 0, last = i == n - 1;
            v.WalkToPoint(wp, WaypointEnum.DoorFront);
            if (first) v.Do(() =>
            {
                if (doorOpened || !at.IsAlive) return;
                doorOpened = true;
                at.OpenDoor();
            });
            v.WalkToPoint(wp, WaypointEnum.HouseInside);
            if (!last) releases.Add(v.HoldStep());
            else
            {
                // Everyone is in: the door closes, a moment passes, and they all come out again.
                v.HouseClipStep(at, _ => at.CloseDoor());
                v.WaitStep(HouseWaitDelay);
                v.Do(() => { foreach (var release in releases) release(); });
            }
            v.WaitStep(ShadowFollowDelay * i);
            if (first)
            {
                // The door opens as the first one steps out, so they all leave the same spacing apart.
                v.Do(() => { if (at.IsAlive) at.OpenDoor(); });
                v.WalkToPoint(wp, WaypointEnum.DoorFront);
            }
            if (last)
            {
                // Out of the door before it closes behind the last one.
                if (!first) v.WalkToPoint(wp, WaypointEnum.DoorFront);
                v.HouseClipStep(at, _ => at.CloseDoor());
            }
            v.WalkToPoint(v.house.waypointController, WaypointEnum.DoorFront);
        }
    }

    /// <summary>
    /// The invest walks round the target's house inspecting it; the camera closes in on the house
    /// and its two candidate roles show; then the invest goes home.
    /// </summary>
    public void InspectHouse(House target, RoleType leftType, RoleClass leftClass, RoleType rightType, RoleClass rightClass)
    {
        Began(nameof(InspectHouse));
        OpeningFrame();
        foreach (var point in PointsOf(target, WaypointEnum.InspectPoints))
        {
            WalkToWorld(point);
            FaceHouse(target);
            CharacterClipStep(Clips.inspecttext);
        }
        FocusCamera(target.Node, false, InspectZoom);
        Do(() => target.inspectionDisplayer?.Display(leftType, leftClass, rightType, rightClass));
        WaitStep(inspectionWaitDelay);
        FocusCamera(character.Node, false);
        GetInHouse(house);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>The world points of every waypoint of that name on a house, in list order (none when it has none).</summary>
    private static List<Func<Vector2>> PointsOf(House target, WaypointEnum name)
    {
        var points = new List<Func<Vector2>>();
        foreach (var w in target.waypointController.GetAllPoints(name))
        {
            var point = w;
            points.Add(() => target.Node.Position + point.position);
        }
        return points;
    }

    // ---- Trapper ---------------------------------------------------------------------------

    /// <summary>
    /// The trapper sets its trap by the target's door and goes home; a caught visitor (a fake
    /// figure) then walks into it, and the trapper's performance ends when the catch has.
    /// </summary>
    public void PlaceTrap(GamePlayer target, GamePlayer? victim)
    {
        Began(nameof(PlaceTrap));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.TrapPoint);
        FaceRight();
        ClipWithSound(Clips.trap, AudioClipType.trapplace);
        // The waiter goes in after the clip starts, so a clip already running on the house does not release it.
        Step(token =>
        {
            if (!at.IsAlive) { Complete(token); return; }
            at.animationcontroller.TrapHouse();
            // A clip that could not play has ended already; a waiter left behind would take the next clip's end.
            if (at.animationcontroller.isPlaying) at.animationcontroller.InformWhenAnimationEnded(() => Complete(token));
            else Complete(token);
        });
        GoToHouse(house);
        GetInHouse(house);
        if (victim != null && !ReferenceEquals(victim, this))
        {
            CustomStep(done =>
            {
                void Caught()
                {
                    victim.OnEventAnimationEnded -= Caught;
                    done();
                }
                victim.OnEventAnimationEnded += Caught;
                _stepCleanup = () => victim.OnEventAnimationEnded -= Caught;
                victim.GetTrapped(target);
            });
        }
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>On the visitor caught at <paramref name="trappedPlayerHouse"/>'s house: it walks into the trap and goes home.</summary>
    public void GetTrapped(GamePlayer trappedPlayerHouse)
    {
        Began(nameof(GetTrapped));
        var at = trappedPlayerHouse.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.TrapPoint);
        FaceHouse(at);
        HouseClipStep(at, c => c.RemoveTrap());
        ClipWithSound(Clips.trapped, AudioClipType.trapcaught);
        ClosingFrame();
    }

    // ---- Cleaner, Survivor -----------------------------------------------------------------

    /// <summary>The cleaner sweeps at each inspection point of the target's house.</summary>
    public void Clean(GamePlayer target)
    {
        Began(nameof(Clean));
        OpeningFrame();
        foreach (var point in PointsOf(target.house, WaypointEnum.InspectPoints))
        {
            WalkToWorld(point);
            FaceRight();
            ClipWithSound(Clips.cleantext, AudioClipType.CleanerBroom);
        }
        ClosingFrame();
    }

    /// <summary>The survivor puts on its vest in front of its own door; the arguments have no effect.</summary>
    public void Survive(bool iskilled = false, object? remained = null)
    {
        Began(nameof(Survive));
        OpeningFrame();
        ClipWithSound(Clips.survivetext, AudioClipType.survivor);
        GetInHouse(house);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    // ---- Bomber ----------------------------------------------------------------------------

    /// <summary>The bomber places a bomb by the target's house; the bomb stays on it.</summary>
    public void PlaceBomb(GamePlayer target)
    {
        Began(nameof(PlaceBomb));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.BombPoint);
        FaceHouse(at);
        ClipWithSound(Clips.placebombtext, AudioClipType.bomberplace);
        Do(() => { if (at.IsAlive) at.animationcontroller.PlaceBomb(); });
        ClosingFrame();
    }

    /// <summary>The bomber detonates in front of its door; the bombed houses burst together.</summary>
    public void ExplodeHouses(List<GamePlayer>? players)
    {
        Began(nameof(ExplodeHouses));
        FocusCamera(character.Node, false, ExplodeZoom);
        GetOutHouse(house);
        ClipWithSound(Clips.explodebombtext, AudioClipType.bomberdetonate);
        RelaseCameraFocus(character.Node);
        Do(() => Sound(AudioClipType.bombersprinkles));
        WaitStep(ExplodeWait);
        Step(token =>
        {
            var hit = new List<House>();
            if (players != null) foreach (var p in players) if (p != null && p.house.IsAlive && !hit.Contains(p.house)) hit.Add(p.house);
            if (hit.Count == 0) { Complete(token); return; }
            hit[0].animationcontroller.InformWhenAnimationEnded(() => Complete(token));
            Sound(AudioClipType.bomberexplode);
            foreach (var h in hit) Burst(h);
        });
        GetInHouse(house);
        EndStep();
        StartQueue();
    }

    /// <summary>A house bursts: its window keeps the day look and it plays the explosion.</summary>
    public static void Burst(House h)
    {
        if (h.windowlight != null)
        {
            h.windowlight.DisableLight();
            h.windowlight.OnDay();
        }
        h.animationcontroller.Explode();
    }

    // ---- Stealer, Snitch -------------------------------------------------------------------

    /// <summary>The stealer's attack: in, the kill, out, and the mask put on before going home.</summary>
    public void Steal(GamePlayer target)
    {
        Began(nameof(Steal));
        var at = target.house;
        OpeningFrame();
        GoToHouse(at);
        GetInHouse(at);
        FocusCamera(at.Node, false, KillZoom);
        HouseClipStep(at, c => { Sound(AudioClipType.kill); c.KillAnimation(); });
        FocusCamera(character.Node, false, KillZoom);
        GetOutHouse(at);
        ClipWithSound(Clips.stealtext, AudioClipType.stealermask);
        FocusCamera(character.Node, false);
        ClosingFrame();
    }

    /// <summary>The snitch's night inspection at the side of the target's house.</summary>
    public void RatInspect(GamePlayer target)
    {
        Began(nameof(RatInspect));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.RatInspect);
        FaceHouse(at);
        CharacterClipStep(Clips.ratinspecttext);
        ClosingFrame();
    }

    /// <summary>
    /// The Snitch's day reveal; the characters stand at their meeting spots. The snitch walks to
    /// the gallows, turns its back to the target and tells; only the snitch's own player is shown
    /// the role, everyone else sees the camera on the target and the log keeps nothing of it.
    /// </summary>
    public void Rat(GamePlayer target, RoleType type, RoleClass roleClass, WaypointController? waypoints, GameActionLogDisplayer? log)
    {
        Began(nameof(Rat));
        FocusCamera(character.Node, false);
        if (waypoints != null) WalkToPoint(waypoints, WaypointEnum.HangPoint);
        Do(() => { if (target.character.IsAlive) character.LookOppositeTo(target.character.Node.Position); });
        WaitStep(RatRevealWait);
        ClipWithSound(Clips.ratintext, AudioClipType.Rat);
        FocusCamera(target.character.Node, true);
        bool mine = owner != null && User.current != null && owner.member == User.current.member;
        if (mine)
        {
            Do(() => target.UsernameOverCharacter(false));
            AnnounceStep(roleClass, type, LanguageKeys.snitch_role_announce_tip, target);
        }
        else
        {
            Do(() => log?.SkipShow());
            WaitStep(RatHiddenWait);
        }
        FocusCamera(character.Node, false);
        Do(() => { if (mine) target.UsernameOverCharacter(true); });
        CharacterClipStep(Clips.ratouttext);
        WalkToPoint(house.waypointController, WaypointEnum.MeetPoint);
        Do(() =>
        {
            if (waypoints != null && waypoints.IsAlive && waypoints.TryGetFirstPoint(WaypointEnum.HangPoint, out var hang))
                character.LookTo(waypoints.Node.Position + hang.position);
        });
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    // ---- Provoker, Blamer, Tracker ---------------------------------------------------------

    /// <summary>The provoker walks round the target's house, calling out at every provoke point.</summary>
    public void Provoke(GamePlayer target)
    {
        Began(nameof(Provoke));
        var at = target.house;
        OpeningFrame();
        bool firstPoint = true;
        foreach (var point in PointsOf(at, WaypointEnum.ProvokePoint))
        {
            var sound = firstPoint ? AudioClipType.provokerfirst : AudioClipType.ProvokerSecond;
            firstPoint = false;
            WalkToWorld(point);
            FaceHouse(at);
            ClipWithSound(Clips.provoketext, sound);
        }
        ClosingFrame();
    }

    /// <summary>The blamer splashes paint on the target's house: the blood shows mid-clip.</summary>
    public void Blame(GamePlayer target)
    {
        Began(nameof(Blame));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.BlamePoint);
        FaceHouse(at);
        ClipWithSound(Clips.blametext, AudioClipType.blamer);
        // The clip reports twice: the first report brought us here, the second ends the step.
        Step(token =>
        {
            void Ended()
            {
                character.animationController.OnAnimationEnded -= Ended;
                Complete(token);
            }
            character.animationController.OnAnimationEnded += Ended;
            _stepCleanup = () => character.animationController.OnAnimationEnded -= Ended;
            if (at.IsAlive) at.animationcontroller.BlamerBlood();
            if (!IsClipPlaying(Clips.blametext)) Complete(token);
        });
        ClosingFrame();
    }

    /// <summary>True while the figure's base layer plays <paramref name="clip"/> and has not reached its end.</summary>
    private bool IsClipPlaying(string clip)
    {
        var animator = character.animationController.animator;
        if (animator?.Controller == null || animator.LayerCount == 0 || !character.IsAlive) return false;
        var state = animator.GetCurrentState(0);
        return state.Name == clip && state.NormalizedTime < 1;
    }

    /// <summary>The tracker pours its paint at the target's door; the paint stays on the house.</summary>
    public void TracePlayer(GamePlayer target)
    {
        Began(nameof(TracePlayer));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.TracePaintPoint);
        FaceHouse(at);
        ClipWithSound(Clips.tracetext, AudioClipType.TrackerPouring);
        Do(() => { if (at.IsAlive) at.animationcontroller.TracePaint(); });
        ClosingFrame();
    }

    // ---- Haunter ---------------------------------------------------------------------------

    /// <summary>The haunter lights its candle at the target's house; every other candle goes out.</summary>
    public void HauntPlayer(GamePlayer target)
    {
        Began(nameof(HauntPlayer));
        var at = target.house;
        OpeningFrame();
        WalkToPoint(at.waypointController, WaypointEnum.CandlePlacePoint);
        FaceHouse(at);
        ClipWithSound(Clips.jestertext, AudioClipType.HaunterCandle);
        Do(() =>
        {
            // At most one house shows the candle.
            foreach (var other in AllPlayers())
                if (other.house.IsAlive) other.house.animationcontroller.RemoveCandle();
            if (at.IsAlive)
            {
                at.animationcontroller.RemoveCandle();
                at.animationcontroller.HaunterCandle();
            }
        });
        ClosingFrame();
    }

    /// <summary>On the victim: the ghost rises from the candle at its house.</summary>
    public void KilledByHaunter()
    {
        Began(nameof(KilledByHaunter));
        FocusCamera(house.Node, false);
        HouseClipStep(house, c => { Sound(AudioClipType.HaunterGhostKill); c.HaunterTargetKill(); });
        RelaseCameraFocus(house.Node);
        EndStep();
        StartQueue();
    }

    // ---- Sorcerer --------------------------------------------------------------------------

    /// <summary>
    /// The sorcerer writes its guess; lightning strikes the target's house. A right guess kills
    /// and the sorcerer goes in; a wrong one strikes the sorcerer back, who stays outside.
    /// </summary>
    public void SorcererKill(GamePlayer target, bool isKilled)
    {
        Began(nameof(SorcererKill));
        var at = target.house;
        OpeningFrame();
        ClipWithSound(Clips.kirawrite, AudioClipType.SorcererCast);
        FocusCamera(at.Node, true, SorcererZoom, SorcererLerp);
        HouseClipStep(at, c =>
        {
            Sound(isKilled ? AudioClipType.SorcererAllLightning : AudioClipType.SorcererLightning1);
            c.StrikeHouse(isKilled);
        });
        if (isKilled)
        {
            FocusCamera(character.Node, false);
            GetInHouse(house);
        }
        else
        {
            FocusCamera(character.Node, true, SorcererZoom, SorcererLerp);
            ClipWithSound(Clips.lightningAshe, AudioClipType.SorcererLightning2);
        }
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>On the victim of a hidden Sorcerer: lightning on the own house.</summary>
    public void GetKilledBySorcerer()
    {
        Began(nameof(GetKilledBySorcerer));
        FocusCamera(character.Node, false, SorcererZoom, SorcererLerp);
        HouseClipStep(house, c => { Sound(AudioClipType.SorcererAllLightning); c.StrikeHouse(true); });
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    // ---- the Tracker's trail ---------------------------------------------------------------

    /// <summary>The Tracker's trail from the house the target visited to the target's house; shown through the next day.</summary>
    public void SpawnFootPrints(GamePlayer endPlayer, GamePlayer startPlayer)
    {
        Began(nameof(SpawnFootPrints));
        var start = TrailEnd(endPlayer.house);
        var target = TrailEnd(startPlayer.house);
        float houseDistance = Vector2.Distance(start, target);
        if (houseDistance < 1e-5f) return;
        float mapCenterCircleRadius = 7f / houseDistance * 1.3f;
        var template = house.footPrint;
        if (template == null) return;
        AStarLineDrawer.DrawLineCurved(start, target, Vector2.Zero, 0.5f, mapCenterCircleRadius, template, house.Node.Parent ?? house.Node);
        var a = endPlayer.house.Node.Position;
        var b = startPlayer.house.Node.Position;
        float lengths = a.Length() * b.Length();
        float between = lengths < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) * 57.29578f;
        if (LogManager.DebugEnabled) LogManager.LogDebug("houseDistance = ", houseDistance, "   mapCenterCircleRadius = ", mapCenterCircleRadius,
            "   angleBetweenHouses = ", between, "   angleBetweenMapCenter = ", MathHelper.AngleNormalize(MathF.Atan2(-a.X, -a.Y) * 57.29578f));
    }

    /// <summary>Where a trail meets a house: its trace-circle point on the east side of the ring, its trap point elsewhere.</summary>
    public static Vector2 TrailEnd(House h)
    {
        var p = h.Node.Position;
        float angle = MathHelper.AngleNormalize(MathF.Atan2(0 - p.X, 0 - p.Y) * 57.29578f);
        var point = angle > 256 ? WaypointEnum.TraceCirclePoint : WaypointEnum.TrapPoint;
        return p + h.waypointController.GetFirstPoint(point).position;
    }

    private IEnumerable<GamePlayer> AllPlayers()
    {
        if (game == null) yield break;
        foreach (var p in game.players) yield return p;
        foreach (var p in game.deadplayers) yield return p;
    }
}
