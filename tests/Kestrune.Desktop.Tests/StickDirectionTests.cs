using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>The left stick as a menu reads it: one press as it is pushed past half way, a repeat after a pause while
/// held, and nothing from a stick resting off centre or wobbling about the threshold.</summary>
public sealed class StickDirectionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The presses made by the stick at each of <paramref name="positions"/>, one a frame.</summary>
    private static string Presses(params (float X, float Y)[] positions)
    {
        var stick = new StickDirection();
        var made = new List<string>();
        foreach (var (x, y) in positions)
            if (stick.Read(x, y, Frame, out _) is var b and not InputButton.None) made.Add(b.ToString()["PadStick".Length..]);
        return string.Join(",", made);
    }

    private static (float, float)[] Held(float x, float y, int frames) => Enumerable.Repeat((x, y), frames).ToArray();

    public static TheoryData<string, (float, float)[], string> Cases => new()
    {
        { "a push right", new[] { (0f, 0f), (0.9f, 0.1f), (0.9f, 0.1f), (0f, 0f) }, "Right" },
        { "up is negative y", new[] { (0.1f, -0.8f) }, "Up" },
        { "the larger axis wins", new[] { (-0.6f, 0.7f) }, "Down" },
        { "resting off centre", Held(0.35f, 0f, 100), "" },
        { "a wobble about half way is one press", new[] { (0.55f, 0f), (0.45f, 0f), (0.55f, 0f), (0.45f, 0f) }, "Right" },
        { "back near the middle, pushed again", new[] { (0.9f, 0f), (0.1f, 0f), (0.9f, 0f) }, "Right,Right" },
        { "turned to another direction", new[] { (0.9f, 0f), (0f, 0.9f) }, "Right,Down" },
        { "not a number", new[] { (float.NaN, float.PositiveInfinity) }, "" },
        // Held one second: the press, then after 0.45 s a repeat every 0.15 s (0.45, 0.60, 0.75, 0.90).
        { "held", Held(0f, 1f, 61), "Down,Down,Down,Down,Down" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stick_makes_menu_presses(string what, (float, float)[] positions, string expected)
    {
        Assert.True(Presses(positions) == expected, $"{what}: {Presses(positions)}");
    }
}
