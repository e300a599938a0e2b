namespace Kestrune.Desktop.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when there is no display and no Xvfb.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (TestDisplay.WhyNot is { } why) Skip = why;
    }
}
