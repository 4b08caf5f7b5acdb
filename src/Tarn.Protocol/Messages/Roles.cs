using Newtonsoft.Json.Linq;
using Tarn.Protocol.Vocabulary;

// Night actions. In every per-role record casteruser is the acting player (null when the actor
// stays anonymous to this client) and targetuser the house the action was aimed at.
namespace MessageStructures.Game.Roles;

/// <summary>One night action.</summary>
public class Base
{
    /// <summary>The acting role.</summary>
    public RoleType type;
    /// <summary>The role's record, kept as it came.</summary>
    public JToken? data;
    /// <summary>True: <see cref="data"/> is an <see cref="Impostor.Kill"/> whatever <see cref="type"/> says.</summary>
    public bool iskilldata;
}

public static class Impostor
{
    public class Kill
    {
        /// <summary>Null: a killer this client is not told.</summary>
        public Member? caster;
        public Member? target;
    }
}

public static class Doctor
{
    public class Heal
    {
        public Member? casteruser;
        public Member? targetuser;
        public bool ishealed;
    }
}

public static class Blocker
{
    public class Block
    {
        public Member? casteruser;
        public Member? targetuser;
        public bool isblocked;
    }
}

public static class LookOut
{
    public class RoleOut
    {
        public Member? casteruser;
        public Member? targetuser;
        public List<Member>? visitedplayers;
    }
}

public static class Inspector
{
    /// <summary>The two candidate roles of the target.</summary>
    public class RoleInfo
    {
        public Member? casteruser;
        public Member? targetuser;
        public RoleClass leftRoleClass;
        public RoleType leftRoleType;
        public RoleClass rightRoleClass;
        public RoleType rightRoleType;
    }
}

public static class Trapper
{
    public class TrapOut
    {
        public bool istrapped;
        public Member? casteruser;
        public Member? targetuser;
        /// <summary>The visitor caught, or null.</summary>
        public Member? trappeduser;
    }
}

public static class Cleaner
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
    }
}

public static class Survivor
{
    public class RoleData
    {
        public Member? casteruser;
        /// <summary>The Survivor was attacked that night.</summary>
        public bool iskilled;
        public int remained;
    }
}

public static class SerialKiller
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
    }
}

public static class Bomber
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
        /// <summary>False: a bomb was placed; true: the bombs went off.</summary>
        public bool exploded;
        public List<Member>? explodedplayers;
    }
}

public static class Stealer
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
        public bool selfuseable;
        public int remained;
        /// <summary>Set only for the Stealer itself when it has taken a new role.</summary>
        public RoleType? roleType;
        public RoleClass? roleClass;
    }
}

public static class Rat
{
    public class RoleData
    {
        /// <summary>True: the Snitch inspects the target; false: it reveals the target's role.</summary>
        public bool nightaction;
        public Member? casteruser;
        public Member? targetuser;
        public RoleType roleType;
        public RoleClass roleClass;
    }
}

public static class Provoker
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
    }
}

public static class Blamer
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
    }
}

public static class Tracer
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
        /// <summary>Whom the target visited, or null.</summary>
        public Member? visiteduser;
    }
}

public static class Haunter
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
        /// <summary>False: the Haunter haunts the target; true: the haunted target dies.</summary>
        public bool isKill;
    }
}

public static class Sorcerer
{
    public class RoleData
    {
        public Member? casteruser;
        public Member? targetuser;
        /// <summary>The guess was right and the target dies.</summary>
        public bool isKilled;
    }

    /// <summary>The Sorcerer's guess, carried as the usage data of a target selection.</summary>
    public class RoleGuess
    {
        public RoleType roleType;
        public RoleClass roleClass;

        public RoleGuess() { }

        public RoleGuess(RoleType roleType, RoleClass roleClass)
        {
            this.roleType = roleType;
            this.roleClass = roleClass;
        }
    }
}
