namespace Kestrune.Server.Verify;

/// <summary>Re-simulates a replay and says what it showed.</summary>
public interface IReplayVerifier
{
    Task<VerifyResult> VerifyAsync(byte[] replay, CancellationToken cancel);
}
