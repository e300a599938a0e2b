using Kestrune.Server.Boards;

namespace Kestrune.Server.Verify;

/// <summary>The outcome of one check, the run as re-simulated when it was <see cref="VerifyOutcome.Verified"/>, and
/// one line for the player (never the file's content).</summary>
public sealed record VerifyResult(VerifyOutcome Outcome, VerifiedRun? Run, string Detail, double Milliseconds);
