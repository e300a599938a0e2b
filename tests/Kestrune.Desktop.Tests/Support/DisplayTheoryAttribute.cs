namespace Kestrune.Desktop.Tests;

/// <summary>A table of cases that needs a window: skipped, with the reason, when there is no display and no Xvfb.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (TestDisplay.WhyNot is { } why) Skip = why;
    }
}
