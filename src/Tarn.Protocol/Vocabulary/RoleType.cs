namespace Tarn.Protocol.Vocabulary;

/// <summary>A role a player can be dealt. The values travel on the wire.</summary>
public enum RoleType
{
    /// <summary>A role not (yet) revealed.</summary>
    Unknown = 0,
    /// <summary>A lobby slot the server fills with a role of the slot's class at match start.</summary>
    Random = 1,
    Doctor = 2,
    Blocker = 3,
    Insane = 4,
    LookOut = 5,
    Invest = 6,
    Trapper = 7,
    Cleaner = 8,
    Survivor = 9,
    SerialKiller = 10,
    Bomber = 11,
    Plauge = 12,
    Stealer = 13,
    Snitch = 14,
    Provoker = 15,
    Blamer = 16,
    Tracker = 17,
    Haunter = 18,
    Sorcerer = 19,
}
