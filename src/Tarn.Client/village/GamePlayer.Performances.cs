using System.Numerics;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

// The role performances. Each one here is the plain night performance: out of the own house,
// to the target's door, the role's house clip on the target, back home, one end report. The
// staged versions of every role replace these bodies one by one, keeping the signatures.
public sealed partial class GamePlayer
{
    public const float HealNotTakenWait = 2f;
    public const float BlockWait = 1.5f;
    public const float LookoutEmptyWait = 2f;
    public const float InspectionWaitDelay = 2f;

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

    /// <summary>To the target's door, the role's clip on the target house (or a wait), and home.</summary>
    private void PlainVisit(House target, Action<House.HouseAnimationController>? clip, float waitInstead = 1f, Action? atDoor = null)
    {
        OpeningFrame();
        if (!ReferenceEquals(target, house)) GoToHouse(target);
        if (atDoor != null) Do(atDoor);
        Do(() => character.LookTo(target.Node.Position));
        if (clip != null) HouseClipStep(target, clip);
        else WaitStep(waitInstead);
        ClosingFrame();
    }

    /// <summary>The kill at a house: in, the kill clip, back out.</summary>
    public void Kill(House target)
    {
        GetInHouse(target);
        FocusCamera(target.Node, false, 3);
        HouseClipStep(target, c => c.KillAnimation());
        FocusCamera(character.Node, false);
        GetOutHouse(target);
    }

    public void KillPlayer(GamePlayer target)
    {
        OpeningFrame();
        GoToHouse(target.house);
        Kill(target.house);
        ClosingFrame();
    }

    public void HealHouse(House target, bool healed) =>
        PlainVisit(target, healed ? c => c.HealHouse() : null, HealNotTakenWait);

    public void BlockHouse(GamePlayer target, bool isblocked) => PlainVisit(target.house, null, BlockWait);

    public void LookOutHouse(GamePlayer target, List<GamePlayer>? visitors) => PlainVisit(target.house, null, LookoutEmptyWait);

    public void InspectHouse(House target, RoleType leftType, RoleClass leftClass, RoleType rightType, RoleClass rightClass) =>
        PlainVisit(target, c =>
        {
            target.inspectionDisplayer?.Display(leftType, leftClass, rightType, rightClass);
            c.GetInspected();
        });

    public void PlaceTrap(GamePlayer target, GamePlayer? victim) => PlainVisit(target.house, c => c.TrapHouse());

    public void GetTrapped(GamePlayer trappedPlayerHouse) => PlainVisit(trappedPlayerHouse.house, c => c.RemoveTrap());

    public void Clean(GamePlayer target) => PlainVisit(target.house, c => c.GetInspected());

    /// <summary>The survivor guards its own door; the arguments have no effect.</summary>
    public void Survive(bool iskilled = false, object? remained = null)
    {
        OpeningFrame();
        WaitStep(1f);
        GetInHouse(house);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    public void PlaceBomb(GamePlayer target) => PlainVisit(target.house, c => c.PlaceBomb());

    public void ExplodeHouses(List<GamePlayer>? players)
    {
        FocusCamera(character.Node, false, 2.5f);
        GetOutHouse(house);
        RelaseCameraFocus(character.Node);
        WaitStep(1f);
        Step(token =>
        {
            var hit = players?.Where(p => p.house.IsAlive).ToList() ?? new List<GamePlayer>();
            if (hit.Count == 0) { Complete(token); return; }
            hit[0].house.animationcontroller.InformWhenAnimationEnded(() => Complete(token));
            foreach (var p in hit)
            {
                if (p.house.windowlight != null)
                {
                    p.house.windowlight.DisableLight();
                    p.house.windowlight.OnDay();
                }
                p.house.animationcontroller.Explode();
            }
        });
        GetInHouse(house);
        EndStep();
        StartQueue();
    }

    public void Steal(GamePlayer target)
    {
        OpeningFrame();
        GoToHouse(target.house);
        Kill(target.house);
        ClosingFrame();
    }

    public void RatInspect(GamePlayer target) => PlainVisit(target.house, c => c.GetInspected());

    /// <summary>The Snitch's day reveal; the characters stand at their meeting spots.</summary>
    public void Rat(GamePlayer target, RoleType type, RoleClass roleClass, WaypointController? waypoints, object? log)
    {
        FocusCamera(character.Node, false);
        if (waypoints != null) WalkToPoint(waypoints, WaypointEnum.HangPoint);
        Do(() => character.LookOppositeTo(target.character.Node.Position));
        WaitStep(1.5f);
        WalkStep(() => house.waypointController.WorldPoint(WaypointEnum.MeetPoint));
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    public void Provoke(GamePlayer target) => PlainVisit(target.house, c => c.BreakGlasses());

    public void Blame(GamePlayer target) => PlainVisit(target.house, c => c.BlamerBlood());

    public void TracePlayer(GamePlayer target) => PlainVisit(target.house, c => c.TracePaint());

    public void HauntPlayer(GamePlayer target) => PlainVisit(target.house, c =>
    {
        foreach (var other in AllPlayers()) if (!ReferenceEquals(other.house, target.house)) other.house.animationcontroller.RemoveCandle();
        c.HaunterCandle();
    });

    /// <summary>On the victim: the candle at its house goes out.</summary>
    public void KilledByHaunter()
    {
        FocusCamera(house.Node, false);
        HouseClipStep(house, c => c.HaunterTargetKill());
        RelaseCameraFocus(house.Node);
        EndStep();
        StartQueue();
    }

    public void SorcererKill(GamePlayer target, bool isKilled) => PlainVisit(target.house, c => c.StrikeHouse(isKilled));

    /// <summary>On the victim of a hidden Sorcerer: lightning on the own house.</summary>
    public void GetKilledBySorcerer()
    {
        FocusCamera(character.Node, false, 0, 5);
        HouseClipStep(house, c => c.StrikeHouse(true));
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>The Tracker's trail from the house the target visited to the target's house; shown through the next day.</summary>
    public void SpawnFootPrints(GamePlayer endPlayer, GamePlayer startPlayer)
    {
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
        LogManager.Log("houseDistance = ", houseDistance, "   mapCenterCircleRadius = ", mapCenterCircleRadius,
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
