namespace Kestrune.Engine.Tests;

/// <summary>A table test on a <see cref="TinyDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.WhyNot is { } why) Skip = why;
    }
}
