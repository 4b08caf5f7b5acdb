using MessageStructures.Game;

namespace Tarn.Client;

/// <summary>One phase of the match as the client enters it.</summary>
public interface GameState
{
    Counter? Counter { get; }
    void ProcessState(GameStateContext context, StateUpdate.In data);
    void ProcessPlayerStates(GamePlayer player);
}

/// <summary>Holds the current phase object; empty until the first announcement.</summary>
public sealed class GameStateContext
{
    public GameState? _state;

    public GameState? State => _state;
}

/// <summary>
/// Base of the phase objects: each is built fresh for every announcement, stores itself in the
/// context, does its phase's entry and starts the countdown with the whole seconds of the phase.
/// </summary>
public abstract class StateBase : GameState
{
    protected StateBase(Counter? counter) => Counter = counter;

    public Counter? Counter { get; }

    public void ProcessState(GameStateContext context, StateUpdate.In data)
    {
        context._state = this;
        Enter(data);
        Counter?.StartCount((int)data.duration);
    }

    protected abstract void Enter(StateUpdate.In data);

    public virtual void ProcessPlayerStates(GamePlayer player) { }

    /// <summary>The phase object for a state code, or none for a code the client does not know.</summary>
    public static GameState? For(State state, Counter? counter, GameTimeController? clock, GameController? game) => state switch
    {
        State.NightTransition => new NightTransitionState(counter, clock),
        State.NightTargetSelect => new NightState(counter, clock),
        State.NightActionShow => new NightAnimationState(counter, clock),
        State.DayTransition => new DayTransitionState(counter, clock),
        State.DayAnimation => new DayAnimationState(counter, clock),
        State.DayDiscuss => new DayDiscussState(counter, clock),
        State.DayVoting => new VoteState(counter, game),
        State.PresidentVoting => new PresidentVoteState(counter, game),
        State.Hang => new HangState(counter, clock),
        _ => null,
    };
}

/// <summary>Dusk: voting stops, the light falls, everyone goes indoors.</summary>
public sealed class NightTransitionState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    protected override void Enter(StateUpdate.In data)
    {
        VoteController.StopVoting();
        clock?.MakeNight();
    }

    public override void ProcessPlayerStates(GamePlayer player) => player.GetInHouse(player.house);
}

/// <summary>Night targets are chosen.</summary>
public sealed class NightState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    public GameTimeController? Clock { get; } = clock;

    protected override void Enter(StateUpdate.In data)
    {
        LogManager.Log(LogManager.Prefix(nameof(NightState)), "starting role usage");
        RoleController.StartRoleUsage();
    }
}

/// <summary>The night's actions are played.</summary>
public sealed class NightAnimationState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    public GameTimeController? Clock { get; } = clock;

    protected override void Enter(StateUpdate.In data) => RoleController.StopRoleUsage();
}

/// <summary>Dawn: the light rises and the living walk to their meeting spots.</summary>
public sealed class DayTransitionState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    protected override void Enter(StateUpdate.In data) => clock?.MakeDay();

    public override void ProcessPlayerStates(GamePlayer player) => player.DayMeetPoint(player.house);
}

/// <summary>The deaths of the night are played.</summary>
public sealed class DayAnimationState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    public GameTimeController? Clock { get; } = clock;

    protected override void Enter(StateUpdate.In data) { }
}

/// <summary>Discussion; full day whatever the dawn had reached.</summary>
public sealed class DayDiscussState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    protected override void Enter(StateUpdate.In data) => clock?.MakeDay();
}

/// <summary>A vote phase: votes are cleared when the phase is built, voting starts on entry and the vote's result interpreter is installed.</summary>
public abstract class VotePhase : StateBase
{
    private readonly GameController? _game;

    protected VotePhase(Counter? counter, GameController? game) : base(counter)
    {
        _game = game;
        VoteController.ResetVotes();
    }

    protected abstract VoteResultManager Result(GameController game);

    protected override void Enter(StateUpdate.In data)
    {
        VoteController.StartVoting();
        if (_game != null) _game.vrm = Result(_game);
    }
}

/// <summary>The hang vote.</summary>
public sealed class VoteState(Counter? counter, GameController? game) : VotePhase(counter, game)
{
    protected override VoteResultManager Result(GameController game) => new HangVoteResult(game);
}

/// <summary>The president vote.</summary>
public sealed class PresidentVoteState(Counter? counter, GameController? game) : VotePhase(counter, game)
{
    protected override VoteResultManager Result(GameController game) => new PresidentVoteResult(game);
}

/// <summary>The hanging is played; no more vote highlights.</summary>
public sealed class HangState(Counter? counter, GameTimeController? clock) : StateBase(counter)
{
    public GameTimeController? Clock { get; } = clock;

    protected override void Enter(StateUpdate.In data) => RoleController.StopVoteusage();
}
