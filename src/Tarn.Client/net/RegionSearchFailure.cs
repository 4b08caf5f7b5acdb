namespace Tarn.Client;

/// <summary>Why a search for the best region ended without one.</summary>
public enum RegionSearchFailure
{
    /// <summary>The region list could not be fetched.</summary>
    Unreachable,
    /// <summary>The answer is not a JSON list of regions.</summary>
    Unreadable,
    /// <summary>The list names no region.</summary>
    Empty,
}
