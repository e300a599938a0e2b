namespace Kestrune.Game.Platform;

/// <summary>A call across the platform bridge failed (no such class, field or method, or the call itself threw).</summary>
public sealed class BridgeException : Exception
{
    public BridgeException(string message) : base(message) { }
}
