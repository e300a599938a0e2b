using Xunit.Sdk;

namespace Kestrune.Desktop.Tests;

/// <summary>A test that needs a window: skipped, with the reason, when there is no display and no Xvfb. Within the
/// test, <c>Skip.If</c> reports what else it found missing (multisampling, a pointer the X server routes) as a skip
/// too, so a run shows it as skipped rather than passed.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
public sealed class DisplayFactAttribute : SkippableFactAttribute
{
    public DisplayFactAttribute()
    {
        if (TestDisplay.WhyNot is { } why) Skip = why;
    }
}
