using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>The left stick and a held d-pad as a menu reads them: one press as the stick is pushed past half way,
/// repeats after a pause while held, and nothing from a stick resting off centre or wobbling about the threshold.</summary>
public sealed class StickDirectionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The presses (and, marked +, the repeats) made by the stick at each of <paramref name="positions"/>,
    /// one a frame.</summary>
    private static string Presses(params (float X, float Y)[] positions)
    {
        var stick = new StickDirection();
        var made = new List<string>();
        foreach (var (x, y) in positions)
        {
            var (pressed, repeated, _) = stick.Read(x, y, Frame);
            if (pressed != InputButton.None) made.Add(pressed.ToString()["PadStick".Length..]);
            if (repeated != InputButton.None) made.Add("+" + repeated.ToString()["PadStick".Length..]);
        }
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
        { "held", Held(0f, 1f, 61), "Down,+Down,+Down,+Down,+Down" },
        { "turned while held starts its pause again", Held(0f, 1f, 20).Concat(Held(1f, 0f, 20)).ToArray(), "Down,Right" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_stick_makes_menu_presses(string what, (float, float)[] positions, string expected)
    {
        Assert.True(Presses(positions) == expected, $"{what}: {Presses(positions)}");
    }

    [Fact]
    public void A_held_direction_repeats_after_a_pause_and_starts_over_when_let_go()
    {
        var repeat = new HoldRepeat();
        var due = new List<int>();
        for (int frame = 0; frame < 90; frame++)
            if (repeat.Tick(held: frame is < 60 or >= 62, Frame)) due.Add(frame);
        // Held from frame 0: repeats at 0.45 s and every 0.15 s after; let go at 60 and held again at 62: a new pause.
        Assert.Equal(new[] { 27, 36, 45, 54, 89 }, due);
    }
}
