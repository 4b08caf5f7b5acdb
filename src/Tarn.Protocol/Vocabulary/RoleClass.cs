namespace Tarn.Protocol.Vocabulary;

/// <summary>The side a role belongs to. The values travel on the wire.</summary>
public enum RoleClass
{
    innocent = 0,
    impostor = 1,
    /// <summary>The neutral side.</summary>
    netural = 2,
    /// <summary>Class not revealed.</summary>
    unknown = 3,
}
