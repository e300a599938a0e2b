using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Services;

/// <summary>
/// A short message of the desktop near the bottom of the window, or higher up where a button or a text would be under it
/// (<see cref="ToastSpot"/>) ("Link copied", "Achievement unlocked: Stage 5")
/// that fades out by itself after <see cref="Seconds"/> real seconds, so the game's pace does not hurry it and a pause
/// does not hold it over the pause panel (its fade plays while paused). It takes
/// no touches, outlives scene loads and draws above everything, ads included, as a desktop notification does.
/// Messages that arrive while one is on screen follow it one after another (two achievements of one win both show).
/// </summary>
public sealed class Toast : Behaviour
{
    public const float Seconds = 2f;
    public const int SortOrder = 200;
    private const float FadeSeconds = 0.4f;
    private const string ShownState = "Shown";
    private static readonly WorldLocal<Toast?> CurrentToast = new(null);

    /// <summary>The toast on screen in this world, if any.</summary>
    private static Toast? Shown { get => CurrentToast.Value; set => CurrentToast.Value = value; }

    private readonly Queue<string> _waiting = new();
    private CanvasGroup? _group;
    private UiText? _text;
    private UiRect? _pill;
    private Animator? _fade;

    /// <summary>Seconds between two looks at what lies under the toast.</summary>
    private const float RecheckSeconds = 0.15f;

    public string Text { get; private set; } = "";

    /// <summary>The message on screen, if any.</summary>
    public static string? Showing => Shown.Alive() ? Shown.Text : null;

    public static Toast Show(string text)
    {
        Log.Info("toast: " + text);
        if (Shown.Alive())
        {
            Shown._waiting.Enqueue(text);
            return Shown;
        }
        var root = new GameObject("Toast") { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = SortOrder;
        // Enlarged, the pill lies in a band at the bottom that the screens below keep out of (see ToastSpot).
        UiBuilder.Flow(root);
        SceneManager.DontDestroyOnLoad(root);
        var pill = Node("toast_pill", root.Transform, Bottom, new Vector2(0f, 260f), new Vector2(560f, 110f));
        Image(pill, GameAtlas.Get("button"), new ColorF(0.1f, 0.11f, 0.16f, 0.92f), raycastTarget: false);
        var toast = root.AddComponent<Toast>();
        toast._text = UiBuilder.Text(Fill("toast_text", pill.Transform), "", 46f, ColorF.White);
        toast._pill = pill.GetComponent<UiRect>();
        toast._group = Group(root, 1f, false);
        toast._fade = root.AddComponent<Animator>();
        toast._fade.UpdateWhilePaused = true;
        var shown = new AnimationClip(ShownState)
        {
            Alpha = Curve.Linear((0f, 1f), (Seconds - FadeSeconds, 1f), (Seconds, 0f)),
        };
        // The screen under the toast may change while it shows (the shop opens, the front screen's buttons come up,
        // a sheet slides in over the pause panel): a few times a second it looks again, and moves where it hides
        // nothing once it would. The clip's events run while the game is paused too.
        for (float at = RecheckSeconds; at < Seconds - FadeSeconds; at += RecheckSeconds) shown.AddEvent(at, _ => toast.Recheck());
        shown.AddEvent(Seconds, _ => toast.Next());
        toast._fade.AddState(ShownState, shown);
        toast.Display(text);
        Shown = toast;
        return toast;
    }

    private void Display(string text)
    {
        Text = text;
        _text!.Text = text;
        // Wide enough for the message at its font size, within the portrait column, and where it hides no button.
        var (size, fontSize) = ToastSpot.Fit(text);
        _pill!.SizeDelta = size;
        _text.FontSize = fontSize;
        ToastSpot.Place(_pill, GameObject);
        if (_group is not null) _group.Alpha = 1f;
        _fade!.Play(ShownState);
    }

    private void Recheck()
    {
        if (_pill is not null && ToastSpot.CoversSomething(_pill, GameObject)) ToastSpot.Place(_pill, GameObject);
    }

    /// <summary>The message has had its time: the next one waiting, or the toast goes.</summary>
    private void Next()
    {
        if (_waiting.TryDequeue(out var next)) Display(next);
        else Destroy(GameObject);
    }
}
