/*
 * Runs scripted input through a HeadlessHost and checks what game code sees in each frame.
 * InputLog writes one line per frame from the touches and pointer flags, so a whole run can be
 * compared with a list of strings. Input, Time and new GameObjects are reached without naming the
 * host, so every test creates its host before it touches them.
 */
using System.Numerics;

namespace Kestrune.Engine.Tests.Core;

public class HostTests
{
    private sealed class InputLog : Behaviour
    {
        public readonly List<string> Lines = new();
        protected internal override void OnFrame()
        {
            var parts = new List<string>();
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                parts.Add($"{t.FingerId}:{t.Phase}{(t.FromKeyboard ? "k" : "")}");
            }
            // Ordinal order makes the line independent of the order in which touches are listed;
            // the flags are added afterwards and so stay last.
            parts.Sort(StringComparer.Ordinal);
            if (Input.PointerDown) parts.Add("down");
            if (Input.PointerUp) parts.Add("up");
            if (Input.BackKeyDown) parts.Add("back");
            Lines.Add($"{Time.FrameCount} " + string.Join(" ", parts));
        }
    }

    [Fact]
    public void Scripted_taps_and_back_presses_reach_the_game_in_their_frames()
    {
        using var host = new HeadlessHost();
        var log = new GameObject("input").AddComponent<InputLog>();
        host.TapAt(2, new Vector2(10, 20));
        host.BackAt(4);
        host.RunFrames(1);
        // Called after frame 1, so the key tap shows in frame 2, together with the finger tap
        // scheduled for that frame.
        host.KeyTap();
        host.RunFrames(4);
        host.TwoFingerTap(new Vector2(1, 1), new Vector2(2, 2));
        host.RunFrames(3);
        Assert.Equal(new[]
        {
            "1 ",
            "2 0:Began 1000:Begank down",
            "3 0:Ended 1000:Endedk up",
            "4 back",
            "5 ",
            "6 0:Began 1:Began down",
            "7 0:Ended 1:Ended up",
            "8 ",
        }, log.Lines);
    }

    [Fact]
    public void Taps_are_over_the_ui_only_where_the_ui_says_and_keys_never_are()
    {
        using var host = new HeadlessHost();
        Input.OverUiTest = p => p.Y < 100;
        host.Tap(new Vector2(50, 50));
        host.Step();
        Assert.True(Input.IsPointerOverUi(0));
        Assert.True(Input.IsPointerOverUi());
        host.Tap(new Vector2(50, 500));
        host.Step();
        host.Step();
        Assert.False(Input.IsPointerOverUi(0));
        // With every point now counted as UI, only the keyboard finger's own rule can give false.
        Input.OverUiTest = _ => true;
        host.KeyTap();
        host.Step();
        Assert.False(Input.IsPointerOverUi(Input.KeyboardFingerId));
    }

    [Fact]
    public void Run_until_stops_at_the_first_frame_where_the_condition_holds()
    {
        using var host = new HeadlessHost();
        Assert.True(host.RunUntil(() => Time.FrameCount == 7, maxFrames: 100));
        Assert.Equal(7, Time.FrameCount);
        // A wait that fails uses up all its frames: 7 + 5 = 12. Half a second then adds 30 frames
        // of 1/60 s, giving 42.
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(12, Time.FrameCount);
        host.RunSeconds(0.5f);
        Assert.Equal(42, Time.FrameCount);
        Assert.Equal(42 / 60.0, Time.UnscaledTime, 4);
    }
}
