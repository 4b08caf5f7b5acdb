using MessageStructures.Game;
using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace Tarn.Server.Rules;

internal enum ChoiceKind
{
    /// <summary>The role's action on another house.</summary>
    Role,
    /// <summary>The impostors' shared kill.</summary>
    Kill,
    /// <summary>The role's action on its own player.</summary>
    Self,
}

/// <summary>A night choice as the player sent it; <see cref="Data"/> is kept to recognise a withdrawal.</summary>
internal sealed record Choice(int Target, ChoiceKind Kind, JToken Data, RoleType GuessType = RoleType.Unknown, RoleClass GuessClass = RoleClass.unknown);

/// <summary>What goes with a role and moves with it when a Stealer takes it.</summary>
internal sealed class RoleState
{
    /// <summary>Counted uses left; -1 when the role's uses are not counted.</summary>
    public int UsesLeft = -1;
    public bool SelfHealUsed;
    /// <summary>Seats whose houses hold this Bomber's bombs.</summary>
    public readonly List<int> Bombs = new();
    /// <summary>The seat whose house holds this Haunter's candle, or -1.</summary>
    public int Candle = -1;
    /// <summary>What this Invest (or Insane) has been shown.</summary>
    public readonly List<RelevantDataUpdate.RoleInfo> Findings = new();

    public static RoleState For(RoleType role) => new() { UsesLeft = RoleTable.Of(role).Uses };
}

internal sealed class Player
{
    public Player(int seat, Member member, RoleType role, RoleClass cls)
    {
        Seat = seat;
        Member = member;
        Role = role;
        Class = cls;
        State = RoleState.For(role);
    }

    public readonly int Seat;
    public readonly Member Member;
    public RoleType Role;
    public RoleClass Class;
    public RoleState State;

    public bool Alive = true;
    public bool Connected = true;
    /// <summary>The connection dropped; the seat waits for its player until <see cref="HeldUntil"/>.</summary>
    public bool Held;
    public TimeSpan HeldUntil;
    /// <summary>Left on purpose: its last batch (the Leave answer) is still delivered once.</summary>
    public bool Farewell;
    public bool Pinged;
    public bool Speaking;
    public bool HaunterWon;

    public Choice? Choice;
    public bool Voted;
    /// <summary>The seat voted for, or -1 for skip; meaningful while <see cref="Voted"/>.</summary>
    public int VoteFor;

    public bool IsImpostor => Class == RoleClass.impostor;

    public bool IsNeutralKiller => RoleTable.IsNeutralKiller(Role, Class);

    /// <summary>The role the player itself is told it has.</summary>
    public RoleType ShownRole => Role == RoleType.Insane ? RoleType.Invest : Role;

    /// <summary>The self-use button may be pressed.</summary>
    public bool SelfUseable => Role switch
    {
        RoleType.Doctor => !State.SelfHealUsed,
        RoleType.Survivor => State.UsesLeft > 0,
        RoleType.Bomber => true,
        _ => false,
    };

    /// <summary>The use count shown to the player: counted uses left, else 0.</summary>
    public int Remained => RoleTable.Of(Role).Uses >= 0 ? Math.Max(0, State.UsesLeft) : 0;

    public override string ToString() => $"seat {Seat} ({Member.username})";
}
