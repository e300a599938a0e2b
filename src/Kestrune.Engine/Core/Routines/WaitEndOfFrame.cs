namespace Kestrune.Engine;

/// <summary>Yield from a routine to resume at the end of the frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}
