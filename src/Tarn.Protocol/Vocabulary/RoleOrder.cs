namespace Tarn.Protocol.Vocabulary;

/// <summary>When a role's night action takes effect, earliest first.</summary>
public enum RoleOrder
{
    Immune = 0,
    PreBlock = 1,
    Block = 2,
    RegularKiller = 3,
    LateKiller = 4,
    Healer = 5,
    PostKill = 6,
    Informative = 7,
    LateInformative = 8,
    Last = 9,
    Unknown = 10,
}
