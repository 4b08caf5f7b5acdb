namespace Tarn.Protocol.Vocabulary;

/// <summary>Which classes a role can be dealt in.</summary>
public enum RoleSide
{
    /// <summary>The role exists in one class only.</summary>
    onlyClass = 0,
    /// <summary>The role can be dealt in any class.</summary>
    shared = 1,
}
