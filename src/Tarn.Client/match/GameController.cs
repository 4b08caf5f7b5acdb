using MessageStructures.Game;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>The heart of a running match on the client.</summary>
public sealed partial class GameController : Behaviour
{
    static GameController() => ClientState.RegisterReset(ResetStatics);

    /// <summary>The local player's role changed during the match (a steal).</summary>
    public static event Action? OnRoleChanged;

    /// <summary>Raised on every state change; cleared when a controller is created.</summary>
    public static event Action<State>? OnStateChanged;

    /// <summary>The current match state, readable by every part of the match.</summary>
    public static State state = State.DayAnimation;

    public static GameController? Instance { get; private set; }

    internal static void RaiseRoleChanged() => OnRoleChanged?.Invoke();

    internal static void RaiseStateChanged(State value) => OnStateChanged?.Invoke(value);

    /// <summary>Forgets the static state (between matches and tests).</summary>
    public static void ResetStatics()
    {
        OnRoleChanged = null;
        OnStateChanged = null;
        state = State.DayAnimation;
        Instance = null;
    }
}
