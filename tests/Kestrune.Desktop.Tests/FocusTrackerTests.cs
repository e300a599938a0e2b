namespace Kestrune.Desktop.Tests;

public class FocusTrackerTests
{
    [Theory]
    [InlineData("ffff", "----")]          // focused all along
    [InlineData("uuuu", "----")]          // never focused (no window manager): never paused
    [InlineData("fuuf", "-P-R")]          // lost, then regained
    [InlineData("ufufu", "--PRP")]
    public void PausesOnlyWhenFocusItHadIsLost(string focus, string expected)
    {
        var t = new FocusTracker();
        var seen = new char[focus.Length];
        for (int i = 0; i < focus.Length; i++)
            seen[i] = t.Update(focus[i] == 'f') ? (t.Paused ? 'P' : 'R') : '-';
        Assert.Equal(expected, new string(seen));
    }
}
