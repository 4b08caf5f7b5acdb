using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

namespace MessageStructures.Game;

/// <summary>The join request, sent bare (without envelope) on "gamejoin".</summary>
public class Join
{
    public string? lobbyid;
    public Member? user;
    /// <summary>The match admission token the lobby server handed out.</summary>
    public string? token;

    public Join() { }

    public Join(string? lobbyid, Member? user, string? token)
    {
        this.lobbyid = lobbyid;
        this.user = user;
        this.token = token;
    }
}

public class JoinResponse
{
    /// <summary>False: the game server refused the player.</summary>
    public bool joined;
}

/// <summary>The client has finished presenting the events of the current phase.</summary>
public class ReadyPing : Base<MessageType>
{
    public ReadyPing() : base(MessageType.ReadyPing) { }
}

/// <summary>The player leaves the match.</summary>
public class Leave : Base<MessageType>
{
    public Leave() : base(MessageType.Leave) { }
}

public static class Vote
{
    /// <summary>A vote for <see cref="user"/>; null votes to skip.</summary>
    public class Out : Base<MessageType>
    {
        public Member? user;

        public Out() : base(MessageType.Vote) { }

        public Out(Member? user) : this()
        {
            this.user = user;
        }
    }

    public class In
    {
        public Member? voter;
        /// <summary>Null: the skip candidate.</summary>
        public Member? voted;
    }

    /// <summary>The outcome of the vote that just closed.</summary>
    public class Result
    {
        public Member? voted;
    }
}

public static class TargetSelect
{
    public class Out : Base<MessageType>
    {
        public Member? user;
        /// <summary>The usage data of the role's action panel: a boolean, a guess or an empty object.</summary>
        public JToken? data;

        public Out() : base(MessageType.TargetSelect) { }

        public Out(Member? user, JToken? data) : this()
        {
            this.user = user;
            this.data = data;
        }
    }

    public class In
    {
        public Member? user;
        /// <summary>True: the target is set; false: it was withdrawn.</summary>
        public bool selected;
        /// <summary>The usage data echoed back.</summary>
        public JToken? data;
    }
}

public static class SpeakStatus
{
    public class Out : Base<MessageType>
    {
        public Member? user;
        public bool speaking;

        public Out() : base(MessageType.SpeakChange) { }

        public Out(Member? user, bool speaking) : this()
        {
            this.user = user;
            this.speaking = speaking;
        }
    }

    public class In
    {
        public Member? user;
        public bool speaking;
    }
}

public static class StateUpdate
{
    public class In
    {
        public State state;
        /// <summary>How long the phase lasts, in milliseconds.</summary>
        public float duration;
    }
}

public class GameEnd
{
    public RoleClass winnerClass;
    /// <summary>The local player won.</summary>
    public bool win;
    /// <summary>True ends the match at once; false queues the end behind the events still to be played.</summary>
    public bool instant;
    public List<EndData>? users;

    public class EndData
    {
        public Member? user;
        public RoleType role;
        public RoleClass roleclass;
        public bool winned;
    }
}

public class Die
{
    public DeathReason reason;
    public Member? user;
    public RoleType role;
    public RoleClass roleclass;
}

public class RoleUseCountUpdate
{
    public int remained;
    /// <summary>The self-use button may be pressed.</summary>
    public bool useable;
}

public class ImpostorsUpdate
{
    public List<Member>? impostors;
}

public static class RoleDataUpdate
{
    public class Base
    {
        /// <summary>The player whose house panel is meant.</summary>
        public Member? member;
        /// <summary>A <see cref="UseabilityChange"/>, kept as it came.</summary>
        public JToken? data;
    }

    public class UseabilityChange
    {
        public RoleType roleType;
        public RoleClass roleClass;
        /// <summary>The role's action button is usable.</summary>
        public bool useable;
    }
}
