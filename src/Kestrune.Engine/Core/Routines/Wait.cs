namespace Kestrune.Engine;

/// <summary>Shared wait objects.</summary>
public static class Wait
{
    /// <summary>Resume at the end of the frame. One object serves every routine.</summary>
    public static readonly WaitEndOfFrame EndOfFrame = new();
}
