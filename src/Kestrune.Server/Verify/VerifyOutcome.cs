namespace Kestrune.Server.Verify;

/// <summary>What re-simulating a submitted replay showed.</summary>
public enum VerifyOutcome
{
    /// <summary>The replay played to its end and matched its own record.</summary>
    Verified,
    /// <summary>The re-simulation went another way than the file says: a forged or damaged film.</summary>
    Diverged,
    /// <summary>The file was made by another build or kind of machine; it cannot be checked here.</summary>
    OtherBuild,
    /// <summary>Not a replay (bad checksum, truncated, oversized, another format).</summary>
    Invalid,
    /// <summary>The checker crashed, hung or ran out of memory on it.</summary>
    Failed,
}
