using System.Numerics;
using MessageStructures.Game;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Client;

/// <summary>What a step of the tutorial waits for before it ends.</summary>
public enum HowToPlayWait
{
    /// <summary>A number of seconds after the step began (0: at once).</summary>
    Seconds,
    /// <summary>The skip input (a click or tap released, Space or Return).</summary>
    Skip,
    /// <summary>The role announcement is fully open.</summary>
    AnnouncerOpened,
    /// <summary>The player used the role on the house of <see cref="HowToPlayStep.Seat"/>.</summary>
    RoleUsed,
    /// <summary>The clock's countdown ran out.</summary>
    ClockEnded,
    /// <summary>The performance of the player at <see cref="HowToPlayStep.Seat"/> ended.</summary>
    PerformanceEnded,
    /// <summary>The player voted for the house of <see cref="HowToPlayStep.Seat"/>.</summary>
    Voted,
}

/// <summary>What a tip points at.</summary>
public enum HowToPlayTarget
{
    Announcer,
    RoleList,
    Clock,
    ActionLog,
    House,
}

/// <summary>One thing the scene does for the tutorial; the script only says which, in order.</summary>
public abstract record HowToPlayCommand
{
    /// <summary>The match state changes for that many seconds, optionally with each player's part of it.</summary>
    public sealed record SetState(State State, float Seconds, bool PlayerEffects = false) : HowToPlayCommand;
    public sealed record Announce(int Seat, RoleType Role, RoleClass Class) : HowToPlayCommand;
    /// <summary>The open announcement goes on to close.</summary>
    public sealed record ContinueAnnouncement : HowToPlayCommand;
    /// <summary>A tip; <see cref="Continue"/> when the step waits for the skip input (the tip says how to go on).</summary>
    public sealed record ShowTip(HowToPlayTarget Target, int Seat, Vector2 Offset, LanguageKeys Key, float Width, float FontSize, bool Continue) : HowToPlayCommand;
    public sealed record CloseTip : HowToPlayCommand;
    public sealed record PlayCanvasAnimation : HowToPlayCommand;
    public sealed record RestartTimer(float Seconds) : HowToPlayCommand;
    /// <summary>The house of <see cref="Seat"/> shows the chosen night action.</summary>
    public sealed record ShowAction(int Seat, RoleType Role, RoleClass Class) : HowToPlayCommand;
    public sealed record HideAction(int Seat) : HowToPlayCommand;
    public sealed record Heal(int Caster, int Target, bool Healed) : HowToPlayCommand;
    public sealed record LogHeal(int Caster, int Target, bool Healed) : HowToPlayCommand;
    public sealed record SetLogOpen(bool Open) : HowToPlayCommand;
    public sealed record StartVoting : HowToPlayCommand;
    public sealed record CastVote(int Voter, int Candidate) : HowToPlayCommand;
    public sealed record StopVoting : HowToPlayCommand;
    /// <summary>The player goes to the gallows (death reason 0) showing this role.</summary>
    public sealed record Hang(int Seat, RoleType Role, RoleClass Class) : HowToPlayCommand;
    public sealed record LogDeath(int Seat, RoleType Role, RoleClass Class) : HowToPlayCommand;
    public sealed record ShowEndPanel(RoleClass Winner, bool Win) : HowToPlayCommand;
}

/// <summary>
/// One step: what it does when it begins, what it waits for, what it does then, and how long
/// it lingers after that before the next step begins.
/// </summary>
public sealed record HowToPlayStep(
    int Number,
    IReadOnlyList<HowToPlayCommand> Begin,
    HowToPlayWait Wait,
    float Seconds = 0,
    int Seat = -1,
    IReadOnlyList<HowToPlayCommand>? Then = null,
    float After = 0);

/// <summary>
/// The tutorial's order as a state machine without the scene: the fixed list of steps runs one
/// at a time; each step ends once, on the input it waits for (any other input does nothing),
/// and the next begins. It changes only when an input or <see cref="Advance"/> is called, with
/// the time passed in; what the scene must do is collected for <see cref="TakeCommands"/>.
/// </summary>
public sealed class HowToPlayScript
{
    /// <summary>A skip this soon after its step began counts for nothing: it was meant for what came before.</summary>
    public const float SkipGrace = 0.3f;

    private readonly IReadOnlyList<HowToPlayStep> _steps;
    private readonly List<HowToPlayCommand> _out = new();
    private readonly List<int> _ended = new();
    private int _index = -1;
    private bool _waiting;
    private double _began;
    private double _lingerUntil = double.NaN;

    public HowToPlayScript(IReadOnlyList<HowToPlayStep>? steps = null) => _steps = steps ?? Steps;

    /// <summary>The step running now (1-based), 0 before the start, past the last once finished.</summary>
    public int Current => _index < 0 ? 0 : _index < _steps.Count ? _steps[_index].Number : _steps.Count + 1;

    public HowToPlayStep? CurrentStep => _index >= 0 && _index < _steps.Count ? _steps[_index] : null;

    /// <summary>The running step still waits for its input (it has not ended).</summary>
    public bool Waiting => _waiting;

    public bool Started => _index >= 0;

    /// <summary>When the running step began, on the clock the inputs are given.</summary>
    public double BeganAt => _began;

    public bool Finished => _index >= _steps.Count;

    /// <summary>The numbers of the steps that have ended, in order.</summary>
    public IReadOnlyList<int> Ended => _ended;

    /// <summary>Raised after a step has begun (its number).</summary>
    public event Action<int>? OnStepBegan;

    public void Start(double now)
    {
        if (Started) return;
        _index = -1;
        Next(now);
    }

    /// <summary>Time passed: ends a timed step whose seconds are over, and a lingering step's linger.</summary>
    public void Advance(double now)
    {
        // A step may end and the next one begin within one call, as long as their times are due.
        while (!Finished && Started)
        {
            var step = _steps[_index];
            if (_waiting)
            {
                if (step.Wait != HowToPlayWait.Seconds || now < _began + step.Seconds) return;
                End(now);
                continue;
            }
            if (double.IsNaN(_lingerUntil) || now < _lingerUntil) return;
            _lingerUntil = double.NaN;
            Next(now);
        }
    }

    public bool Skip(double now) => Offer(HowToPlayWait.Skip, -1, now, now - _began >= SkipGrace);

    public bool AnnouncerOpened(double now) => Offer(HowToPlayWait.AnnouncerOpened, -1, now);

    public bool RoleUsed(int seat, double now) => Offer(HowToPlayWait.RoleUsed, seat, now);

    public bool ClockEnded(double now) => Offer(HowToPlayWait.ClockEnded, -1, now);

    public bool PerformanceEnded(int seat, double now) => Offer(HowToPlayWait.PerformanceEnded, seat, now);

    public bool Voted(int seat, double now) => Offer(HowToPlayWait.Voted, seat, now);

    /// <summary>Ends the running step whatever it waits for (the scene's way out of a step that cannot end).</summary>
    public bool EndCurrent(double now)
    {
        if (!_waiting) return false;
        End(now);
        return true;
    }

    /// <summary>What the scene must do, in order, since the last call.</summary>
    public IReadOnlyList<HowToPlayCommand> TakeCommands()
    {
        // Asked every frame: most frames there is nothing, and nothing is allocated.
        if (_out.Count == 0) return Array.Empty<HowToPlayCommand>();
        var taken = new List<HowToPlayCommand>(_out);
        _out.Clear();
        return taken;
    }

    private bool Offer(HowToPlayWait kind, int seat, double now, bool accepted = true)
    {
        if (!_waiting || !accepted) return false;
        var step = _steps[_index];
        if (step.Wait != kind || (step.Seat >= 0 && step.Seat != seat)) return false;
        End(now);
        return true;
    }

    private void End(double now)
    {
        if (Close(now)) Next(now);
    }

    // The running step has ended: its closing commands, then its linger; answers whether the next may begin now.
    private bool Close(double now)
    {
        var step = _steps[_index];
        _waiting = false;
        _ended.Add(step.Number);
        if (step.Then != null) _out.AddRange(step.Then);
        if (step.After <= 0) return true;
        _lingerUntil = now + step.After;
        return false;
    }

    private void Next(double now)
    {
        // Steps that end at once run through in the same call.
        while (true)
        {
            _index++;
            if (Finished) return;
            var step = _steps[_index];
            _began = now;
            _waiting = true;
            _out.AddRange(step.Begin);
            OnStepBegan?.Invoke(step.Number);
            if (step.Wait != HowToPlayWait.Seconds || step.Seconds > 0) return;
            if (!Close(now)) return;
        }
    }

    // ---- the tutorial ----------------------------------------------------------------

    /// <summary>The local player's seat and the two scripted players'.</summary>
    public const int Local = 0, Helper = 1, Culprit = 2;

    private static HowToPlayCommand[] Do(params HowToPlayCommand[] commands) => commands;

    private static HowToPlayCommand.ShowTip Tip(HowToPlayTarget target, float x, float y, LanguageKeys key, float width, float font, int seat = -1, bool next = false) =>
        new(target, seat, new Vector2(x, y), key, width, font, next);

    private static readonly HowToPlayCommand.CloseTip Untip = new();

    /// <summary>One night and one day of the three-player match, step by step.</summary>
    public static readonly IReadOnlyList<HowToPlayStep> Steps = new HowToPlayStep[]
    {
        new(1, Do(new HowToPlayCommand.SetState(State.DayTransition, 3)), HowToPlayWait.Seconds, 1.5f),
        new(2, Do(new HowToPlayCommand.Announce(Local, RoleType.Doctor, RoleClass.innocent)), HowToPlayWait.AnnouncerOpened),
        new(3, Do(Tip(HowToPlayTarget.Announcer, 0, 3, LanguageKeys.htp_roleAnnounce, 1000, 50, next: true)), HowToPlayWait.Skip,
            Then: Do(new HowToPlayCommand.ContinueAnnouncement(), Untip)),
        new(4, Do(new HowToPlayCommand.PlayCanvasAnimation()), HowToPlayWait.Seconds, 1),
        new(5, Do(Tip(HowToPlayTarget.RoleList, 2.5f, -3, LanguageKeys.htp_lobbyroles, 400, 0, next: true)), HowToPlayWait.Skip, Then: Do(Untip)),
        new(6, Do(new HowToPlayCommand.SetState(State.NightTransition, 3, PlayerEffects: true)), HowToPlayWait.Seconds, 3),
        new(7, Do(new HowToPlayCommand.SetState(State.NightTargetSelect, 3)), HowToPlayWait.Seconds, 0),
        new(8, Do(Tip(HowToPlayTarget.House, 0, 4, LanguageKeys.htp_clickHouse, 400, 40, seat: Helper)), HowToPlayWait.RoleUsed, Seat: Helper,
            Then: Do(Untip, new HowToPlayCommand.SetState(State.NightActionShow, 5), new HowToPlayCommand.ShowAction(Helper, RoleType.Doctor, RoleClass.innocent))),
        new(9, Do(new HowToPlayCommand.RestartTimer(10), Tip(HowToPlayTarget.Clock, 0, -4, LanguageKeys.htp_waitotherPlayers, 600, 0)), HowToPlayWait.ClockEnded,
            Then: Do(Untip, new HowToPlayCommand.HideAction(Helper))),
        new(10, Do(new HowToPlayCommand.Heal(Local, Helper, true)), HowToPlayWait.PerformanceEnded, Seat: Local),
        new(11, Do(new HowToPlayCommand.LogHeal(Local, Helper, true), new HowToPlayCommand.SetLogOpen(true)), HowToPlayWait.Seconds, 1.5f),
        new(12, Do(Tip(HowToPlayTarget.ActionLog, -3, 9, LanguageKeys.htp_actionlog, 400, 50, next: true)), HowToPlayWait.Skip,
            Then: Do(Untip, new HowToPlayCommand.SetLogOpen(false))),
        new(13, Do(new HowToPlayCommand.SetState(State.DayTransition, 3, PlayerEffects: true)), HowToPlayWait.Seconds, 3),
        new(14, Do(new HowToPlayCommand.SetState(State.DayVoting, 0)), HowToPlayWait.Seconds, 1),
        new(15, Do(new HowToPlayCommand.RestartTimer(10), Tip(HowToPlayTarget.Clock, 0, -4, LanguageKeys.htp_discuss, 600, 0), new HowToPlayCommand.SetState(State.DayDiscuss, 10)),
            HowToPlayWait.ClockEnded, Then: Do(Untip, new HowToPlayCommand.HideAction(Helper))),
        new(16, Do(new HowToPlayCommand.StartVoting(), new HowToPlayCommand.CastVote(Helper, Culprit), Tip(HowToPlayTarget.House, 0, 4, LanguageKeys.htp_housevote, 400, 0, seat: Culprit)),
            HowToPlayWait.Voted, Seat: Culprit, Then: Do(Untip, new HowToPlayCommand.CastVote(Local, Culprit)), After: 1),
        new(17, Do(new HowToPlayCommand.StopVoting()), HowToPlayWait.Seconds, 0),
        new(18, Do(new HowToPlayCommand.Hang(Culprit, RoleType.SerialKiller, RoleClass.netural)), HowToPlayWait.PerformanceEnded, Seat: Culprit),
        new(19, Do(new HowToPlayCommand.LogDeath(Culprit, RoleType.SerialKiller, RoleClass.netural)), HowToPlayWait.Seconds, 0.5f),
        new(20, Do(new HowToPlayCommand.ShowEndPanel(RoleClass.innocent, true)), HowToPlayWait.Seconds, 0),
    };

    /// <summary>The fixed cast, by seat: the name on the house, the colour, the role at the end and whether it won.</summary>
    public static readonly IReadOnlyList<(string name, LobbyColor color, RoleType role, RoleClass roleClass, bool won)> Cast = new[]
    {
        ("Brindle", LobbyColor.White, RoleType.Doctor, RoleClass.innocent, true),
        ("Marrow", LobbyColor.Blue, RoleType.Invest, RoleClass.innocent, true),
        ("Quillon", LobbyColor.Red, RoleType.SerialKiller, RoleClass.netural, false),
    };
}
