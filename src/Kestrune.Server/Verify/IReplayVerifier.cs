namespace Kestrune.Server.Verify;

/// <summary>Re-simulates a replay and says what it showed.</summary>
public interface IReplayVerifier
{
    /// <summary>Checks <paramref name="replay"/>; <paramref name="decoded"/> is the same film decoded already (null:
    /// the checker decodes it itself).</summary>
    Task<VerifyResult> VerifyAsync(byte[] replay, Kestrune.Game.Replays.Replay? decoded, CancellationToken cancel);
}
