using System.Collections;
using System.Numerics;
using MessageStructures.Game;
using Tarn.Engine;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

// The step engine: every performance is a list of steps on the player's queue; each step ends
// exactly once, by arrival, a clip end, the camera's arrival, the announcement closing, a timer
// or at once. Once the figure or the house has left the scene, the remaining steps are skipped
// and only the ends of the queued performances are still reported.
public sealed partial class GamePlayer
{
    public const float DefaultFollowLerp = 3f;
    public const float DefaultZoom = 1.7f;
    /// <summary>The longest a step waits for the camera to arrive.</summary>
    public const float CameraWaitLimit = 4f;

    private int _stepToken;
    private int _waitingToken;
    private Action? _stepCleanup;
    private bool _stageGone;
    private Routine? _timer;

    /// <summary>True once the figure or the house was destroyed; later steps are skipped.</summary>
    public bool StageGone => _stageGone;

    /// <summary>Steps queued and not finished, the running one included.</summary>
    public int PendingSteps => actionqueue.actions.Count;

    // ---- the engine --------------------------------------------------------------------

    /// <summary>Appends a step. Its body starts whatever the step waits for and ends it through the token.</summary>
    private void Step(Action<int> body)
    {
        actionqueue.Add(() =>
        {
            int token = ++_stepToken;
            _waitingToken = token;
            _stepCleanup = null;
            if (_stageGone) { Complete(token); return; }
            try { body(token); }
            catch (Exception e)
            {
                LogManager.LogError(Tag, "a performance step of ", this, " failed and is skipped: ", e.Message);
                Complete(token);
            }
        });
    }

    /// <summary>Appends a step that does its effect and ends at once.</summary>
    private void Do(Action effect) => Step(token => { effect(); Complete(token); });

    // ---- steps for the staged performances -----------------------------------------------

    /// <summary>A step that does its effect and ends at once.</summary>
    public void Instant(Action effect) => Do(effect);

    /// <summary>
    /// A step of its own making: <paramref name="body"/> starts it and receives the callback that
    /// ends it; calling that callback again, or after the step was skipped, does nothing.
    /// </summary>
    public void CustomStep(Action<Action> body) => Step(token => body(() => Complete(token)));

    /// <summary>
    /// A step that waits until the returned callback is called (at once when it was called before
    /// the step began): how one performer waits for a signal from another.
    /// </summary>
    public Action HoldStep()
    {
        bool released = false;
        int waiting = -1;
        Step(token =>
        {
            if (released) { Complete(token); return; }
            waiting = token;
        });
        return () =>
        {
            released = true;
            if (waiting > 0) Complete(waiting);
        };
    }

    /// <summary>
    /// A step that has <paramref name="other"/> perform: <paramref name="build"/> appends steps to
    /// the other player's queue (and starts it); this step ends when that queue has run out.
    /// </summary>
    public void RunOn(GamePlayer other, Action build)
    {
        Step(token =>
        {
            void Done()
            {
                other.actionqueue.OnActionsEnded -= Done;
                Complete(token);
            }
            other.actionqueue.OnActionsEnded += Done;
            _stepCleanup = () => other.actionqueue.OnActionsEnded -= Done;
            build();
            if (!other.actionqueue.isworking) Done();
        });
    }

    /// <summary>A walk to a world point, ending on arrival.</summary>
    public void WalkToWorld(Func<Vector2> point) => WalkStep(point);

    /// <summary>A figure clip, ending when the figure reports its end.</summary>
    public void ClipStep(string clip, Action? alongside = null) => CharacterClipStep(clip, alongside);

    /// <summary>A house clip, ending at that clip's end (or at once with <paramref name="wait"/> off).</summary>
    public void HouseClip(House target, Action<House.HouseAnimationController> play, bool wait = true)
    {
        if (wait) HouseClipStep(target, play);
        else Do(() => play(target.animationcontroller));
    }

    /// <summary>A step that waits <paramref name="seconds"/> of game time.</summary>
    public void Wait(float seconds) => WaitStep(seconds);

    /// <summary>Turns the figure towards a world point (ends at once).</summary>
    public void Face(Vector2 point) => Do(() => character.LookTo(point));

    /// <summary>Ends the step started with <paramref name="token"/>; a second end of the same step does nothing.</summary>
    private void Complete(int token)
    {
        if (token != _waitingToken || token == 0) return;
        _waitingToken = 0;
        var cleanup = _stepCleanup;
        _stepCleanup = null;
        cleanup?.Invoke();
        actionqueue.CurrentActionEnded();
        actionqueue.CallNextAction();
    }

    /// <summary>Ends whatever step is waiting now.</summary>
    private void CompleteCurrent() => Complete(_waitingToken);

    /// <summary>The last step of a performance: removes itself, reports the end, runs the next.</summary>
    public void EndStep()
    {
        actionqueue.Add(() =>
        {
            _waitingToken = 0;
            actionqueue.CurrentActionEnded();
            EventAnimationEnd();
            actionqueue.CallNextAction();
        });
    }

    /// <summary>Starts the queue unless it is already running.</summary>
    public void StartQueue() => actionqueue.BeginCallChain();

    public void EventAnimationEnd() => OnEventAnimationEnded?.Invoke();

    private void StageDestroyed()
    {
        if (_stageGone) return;
        _stageGone = true;
        _timer?.Stop();
        CompleteCurrent();
    }

    // ---- completion callbacks ----------------------------------------------------------

    public void MoveEventEnded(Entity entity) => CompleteCurrent();
    public void HouseAnimationEnded(House house) => CompleteCurrent();
    public void AnimationEnded() => CompleteCurrent();
    public void CameraEventEnded() => CompleteCurrent();
    public void OnRoleAnnounced(GamePlayer player, RoleClass roleClass, RoleType type) => CompleteCurrent();

    /// <summary>Ends the current step after <paramref name="time"/> seconds, timed on the match clock.</summary>
    public void EndActionAfter(float time)
    {
        int token = _waitingToken;
        var host = (Component?)GameTimeController.instance ?? (Component?)CameraController.instance ?? character;
        if (host == null || !host.IsAlive || host.IsDestroyPending || time <= 0)
        {
            Complete(token);
            return;
        }
        _timer = host.StartRoutine(Wait(time, token));
    }

    private IEnumerator Wait(float time, int token)
    {
        yield return new WaitSeconds(time);
        Complete(token);
    }

    // ---- waits -------------------------------------------------------------------------

    /// <summary>A step that walks to a world point and ends on arrival.</summary>
    private void WalkStep(Func<Vector2> point, Action? whileWalking = null)
    {
        Step(token =>
        {
            var goal = point();
            void Arrived(Entity e)
            {
                character.OnMoveEnded -= Arrived;
                Complete(token);
            }
            character.OnMoveEnded += Arrived;
            _stepCleanup = () => character.OnMoveEnded -= Arrived;
            whileWalking?.Invoke();
            WalkTo(goal);
        });
    }

    /// <summary>Walks the figure to a point; when no path exists it walks there in a straight line.</summary>
    private void WalkTo(Vector2 goal)
    {
        character.GoToPosition(goal.X, goal.Y);
        if (character.path == null || character.path.vectorPath.Count == 0 || character.path.vectorPath[^1] != goal)
        {
            LogManager.LogWarning(Tag, "no path for ", this, " to ", goal.X, ", ", goal.Y, "; walking straight");
            character.GoStraightTo(goal);
        }
    }

    /// <summary>Plays a house clip and ends at its end; a clip that cannot play ends at once.</summary>
    private void HouseClipStep(House target, Action<House.HouseAnimationController> play)
    {
        Step(token =>
        {
            if (!target.IsAlive) { Complete(token); return; }
            target.animationcontroller.InformWhenAnimationEnded(() => Complete(token));
            play(target.animationcontroller);
        });
    }

    /// <summary>Plays a figure clip and ends when the figure reports its end.</summary>
    private void CharacterClipStep(string clip, Action? also = null)
    {
        Step(token =>
        {
            void Ended()
            {
                character.animationController.OnAnimationEnded -= Ended;
                Complete(token);
            }
            character.animationController.OnAnimationEnded += Ended;
            _stepCleanup = () => character.animationController.OnAnimationEnded -= Ended;
            also?.Invoke();
            if (!character.animationController.Play(clip)) Complete(token);
        });
    }

    /// <summary>Announces this player's role (or <paramref name="who"/>'s) and ends when the announcement closes.</summary>
    private void AnnounceStep(RoleClass roleClass, RoleType type, LanguageKeys extra, GamePlayer? who = null)
    {
        Step(token =>
        {
            var announcer = PlayerRoleAnnouncer.instance;
            if (announcer == null || !announcer.IsAlive) { Complete(token); return; }
            void Announced(GamePlayer p, RoleClass c, RoleType t)
            {
                PlayerRoleAnnouncer.OnAnnounced -= Announced;
                Complete(token);
            }
            PlayerRoleAnnouncer.OnAnnounced += Announced;
            _stepCleanup = () => PlayerRoleAnnouncer.OnAnnounced -= Announced;
            announcer.AnnounceRole(who ?? this, roleClass, type, false, true, extra);
        });
    }

    /// <summary>A step that waits <paramref name="seconds"/>.</summary>
    private void WaitStep(float seconds) => Step(_ => EndActionAfter(seconds));

    // ---- building blocks ---------------------------------------------------------------

    /// <summary>The camera follows <paramref name="target"/> and zooms; ends at once unless told to wait for the camera.</summary>
    public void FocusCamera(Node target, bool waitFocusEnd, float zoom = 0, float lerp = DefaultFollowLerp)
    {
        Step(token =>
        {
            var cam = CameraController.instance;
            if (cam == null || !cam.IsAlive || !target.IsAlive) { Complete(token); return; }
            if (waitFocusEnd && cam.camera != null)
            {
                void Reached()
                {
                    CameraController.OnCameraReachedTarget -= Reached;
                    Complete(token);
                }
                CameraController.OnCameraReachedTarget += Reached;
                _stepCleanup = () => CameraController.OnCameraReachedTarget -= Reached;
                cam.FollowObject(target, lerp);
                cam.Zoom(zoom == 0 ? DefaultZoom : zoom);
                // Already there: the arrival was reported before anyone could wait for it (the
                // zoom may still be easing; only the position is reported).
                if (Vector2.Distance(target.Position, cam.camera.Node.Position) <= cam.effectData.cameraSnapDistance) { Complete(token); return; }
                // A followed object that leaves the scene is never reached: give up after a while.
                _timer = cam.StartRoutine(Wait(CameraWaitLimit, token));
                return;
            }
            cam.FollowObject(target, lerp);
            cam.Zoom(zoom == 0 ? DefaultZoom : zoom);
            Complete(token);
        });
    }

    public void FocusCamera(Component target, bool waitFocusEnd, float zoom = 0, float lerp = DefaultFollowLerp) =>
        FocusCamera(target.Node, waitFocusEnd, zoom, lerp);

    /// <summary>The camera stops following and goes back to its resting size.</summary>
    public void RelaseCameraFocus(Node? target = null)
    {
        Do(() =>
        {
            var cam = CameraController.instance;
            if (cam == null || !cam.IsAlive) return;
            cam.StopFollowing();
            cam.UnZoom();
        });
    }

    /// <summary>Out of the house: appear inside, open the door, walk out, close it. Starts the queue.</summary>
    public void GetOutHouse(House target)
    {
        HouseClipStep(target, _ =>
        {
            character.Node.Position = target.waypointController.WorldPoint(WaypointEnum.HouseInside);
            target.OpenDoor();
        });
        WalkStep(() => target.waypointController.WorldPoint(WaypointEnum.DoorFront), () =>
        {
            if (GameController.state != State.NightActionShow) UsernameOverCharacter(true);
        });
        HouseClipStep(target, _ => target.CloseDoor());
        StartQueue();
    }

    /// <summary>Into the house: to the door, open it, step inside, close it. Starts the queue.</summary>
    public void GetInHouse(House target)
    {
        WalkStep(() => target.waypointController.WorldPoint(WaypointEnum.DoorFront));
        HouseClipStep(target, _ => target.OpenDoor());
        WalkStep(() => target.waypointController.WorldPoint(WaypointEnum.HouseInside));
        HouseClipStep(target, _ =>
        {
            if (GameController.state != State.NightActionShow) UsernameOverCharacter(false);
            target.CloseDoor();
        });
        StartQueue();
    }

    /// <summary>To the front of a house's door. Starts the queue.</summary>
    public void GoToHouse(House target)
    {
        WalkStep(() => target.waypointController.WorldPoint(WaypointEnum.DoorFront));
        StartQueue();
    }

    /// <summary>Out of the house and on to its day meeting spot. Starts the queue.</summary>
    public void DayMeetPoint(House target)
    {
        GetOutHouse(target);
        WalkStep(() => target.waypointController.WorldPoint(WaypointEnum.MeetPoint));
        StartQueue();
    }

    /// <summary>Walk to a named point of a house (or of the village holder), ending on arrival.</summary>
    public void WalkToPoint(WaypointController holder, WaypointEnum point) => WalkStep(() => holder.WorldPoint(point));

    /// <summary>Puts the name label on the figure (true) or back on the house (false).</summary>
    public void UsernameOverCharacter(bool value)
    {
        var label = house.UsernameAndSignHolder;
        if (label == null) return;
        var parent = value ? character.usernameParent : house.usernameTransform;
        if (parent == null || !parent.IsAlive) return;
        label.SetParent(parent);
        if (!value) label.SiblingIndex = 1;
        label.LocalPosition = Vector2.Zero;
        house.insideIndicator?.SetRendererActive(!value);
    }

    // ---- deaths ------------------------------------------------------------------------

    /// <summary>Stages the player's death by its reason.</summary>
    public void Die(Ejector? ejector, WaypointController? wp, Die diedata)
    {
        LogManager.Log(Tag, "player dying ", diedata.reason);
        house.OnOwnerDied();
        switch (diedata.reason)
        {
            case DeathReason.Hang: HangPlayer(ejector, wp, diedata); break;
            case DeathReason.Sorcerer: SorcererDie(diedata); break;
            default: CrawlFromHouse(diedata); break;
        }
    }

    /// <summary>Walks to the gallows, shows the role, is carried off.</summary>
    public void HangPlayer(Ejector? ejector, WaypointController? waypoint, Die diedata)
    {
        FocusCamera(character.Node, false);
        Step(token =>
        {
            RaiseBeforeHangMove();
            var goal = waypoint != null && waypoint.TryGetFirstPoint(WaypointEnum.HangPoint, out var hang)
                ? waypoint.Node.Position + hang.position
                : throw new KeyNotFoundException("Unknown waypoint requested: " + WaypointEnum.HangPoint);
            void Arrived(Entity e)
            {
                character.OnMoveEnded -= Arrived;
                Complete(token);
            }
            character.OnMoveEnded += Arrived;
            _stepCleanup = () => character.OnMoveEnded -= Arrived;
            WalkTo(goal);
        });
        Do(() => UsernameOverCharacter(false));
        AnnounceStep(diedata.roleclass, diedata.role, LanguageKeys.unknown);
        RelaseCameraFocus(character.Node);
        Step(token =>
        {
            if (ejector == null || !ejector.IsAlive)
            {
                RaiseHanged();
                RaiseGhosted();
                Complete(token);
                return;
            }
            void Ejected()
            {
                RaiseHanged();
                ejector.onEjected -= Ejected;
                RaiseGhosted();
                Complete(token);
            }
            ejector.onEjected += Ejected;
            _stepCleanup = () => ejector.onEjected -= Ejected;
            ejector.Eject(character.Node);
        });
        EndStep();
        StartQueue();
    }

    /// <summary>Killed in the night or gone: crawls out of the door and shows the role.</summary>
    public void CrawlFromHouse(Die diedata)
    {
        FocusCamera(character.Node, false);
        Do(() => { });
        Do(() => character.Node.Position = house.waypointController.WorldPoint(WaypointEnum.HouseInside));
        CharacterClipStep(Character.CharacterAnimationController.crawltext, () =>
        {
            var die = house.waypointController.GetFirstPoint(WaypointEnum.DiePoint);
            character.Node.Position = house.Node.Position + die.position;
            house.animationcontroller.ChangeAnimation(House.HouseAnimationController.dooropen, 0);
            character.LookTo(die.position);
        });
        AnnounceStep(diedata.roleclass, diedata.role, LanguageKeys.unknown);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }

    /// <summary>Struck by the Sorcerer: appears in front of the door and shows the role.</summary>
    public void SorcererDie(Die diedata)
    {
        FocusCamera(character.Node, false);
        CharacterClipStep(Character.CharacterAnimationController.kiraDieAppear,
            () => character.Node.Position = house.waypointController.WorldPoint(WaypointEnum.DoorFront));
        AnnounceStep(diedata.roleclass, diedata.role, LanguageKeys.unknown);
        RelaseCameraFocus(character.Node);
        EndStep();
        StartQueue();
    }
}
