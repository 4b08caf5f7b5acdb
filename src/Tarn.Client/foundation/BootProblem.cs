namespace Tarn.Client;

/// <summary>What stops the boot, shown on the boot screen.</summary>
public enum BootProblem
{
    None,
    /// <summary>The data folder cannot be written.</summary>
    DataFolder,
    /// <summary>The region list cannot be fetched.</summary>
    RegionsUnreachable,
    /// <summary>The region list is not a list of regions.</summary>
    RegionsUnreadable,
    /// <summary>The region list names no region.</summary>
    RegionsEmpty,
    /// <summary>The chosen region's server cannot be reached, or dropped the connection before sign-in.</summary>
    ServerUnreachable,
    /// <summary>The sign-in was refused or failed.</summary>
    LoginFailed,
}
