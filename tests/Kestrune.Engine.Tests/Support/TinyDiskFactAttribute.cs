namespace Kestrune.Engine.Tests;

/// <summary>A test on a <see cref="TinyDisk"/>: skipped, with the reason, where none can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.WhyNot is { } why) Skip = why;
    }
}
