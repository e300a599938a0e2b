using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// The controls over a film being watched: the "REPLAY" badge, the speed (0.5×, 1×, 2×: the on-screen buttons or
/// Left and Right), pause (Space or the button), R to play it again from the start, the back key to leave it for
/// where the player came from, and a brief mark at every recorded tap. Its panel lies over everything, so it owns
/// the keys even when the film's own loss or win panel comes up.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f };

    public UiText? speedText;
    public UiText? pauseText;
    public UiText? stateText;
    public CanvasGroup? tapMark;

    private float _markLeft;

    private static ReplayPlayer? Film => RunInputs.Playback is { Active: true } p ? p : null;

    protected override void OnWake()
    {
        if (Film is { } p) p.Switched = ShowTap;
        Refresh();
    }

    private void ShowTap() => _markLeft = 0.25f;

    protected override void OnFrame() => Tick();

    protected override void OnLateFrame() => Refresh();

    /// <summary>Fades the tap mark on real time, also while the film stands still.</summary>
    private void Tick()
    {
        _markLeft = MathF.Max(0f, _markLeft - Time.UnscaledDeltaTime);
        if (tapMark.Alive()) tapMark.Alpha = _markLeft > 0f ? 0.9f : 0f;
    }

    public void TogglePause()
    {
        if (Film is { } p) p.Held = !p.Held;
        Refresh();
    }

    public void SetSpeed(float speed)
    {
        if (Film is { } p) p.Speed = speed;
        Refresh();
    }

    public void Slower() => Step(-1);
    public void Faster() => Step(+1);

    private void Step(int by)
    {
        if (Film is not { } p) return;
        int i = Array.IndexOf(Speeds, p.Speed);
        SetSpeed(Speeds[Math.Clamp((i < 0 ? 1 : i) + by, 0, Speeds.Length - 1)]);
    }

    public void Restart() => Film?.Restart();

    public void Back() => Film?.Stop();

    private void Refresh()
    {
        var p = Film;
        if (p is null) return;
        if (speedText.Alive()) speedText.Text = p.Speed == 0.5f ? "0.5×" : p.Speed == 2f ? "2×" : "1×";
        if (pauseText.Alive()) pauseText.Text = p.Held ? "PLAY" : "PAUSE";
        if (stateText.Alive()) stateText.Text = p.Done ? "END · R: AGAIN · ESC: BACK" : p.Held ? "PAUSED" : "";
    }
}
