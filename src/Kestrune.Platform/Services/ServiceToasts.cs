using System.Numerics;
using Kestrune.Engine;
using static Kestrune.Game.UiBuilder;

namespace Kestrune.Platform;

/// <summary>
/// Small notices of the local game services at the top of the window ("Achievement unlocked: Stage 5"), one after
/// another: each fades in, stays <see cref="ShowSeconds"/> and fades out, on the real-time clock so the game's pace
/// does not hurry it. The layer survives scene loads (an achievement is often unlocked just before the next level loads).
/// </summary>
internal sealed class ServiceToasts : Behaviour
{
    // Above everything the game and the ads draw, as a desktop notification is.
    public const int SortOrder = 200;
    public const float ShowSeconds = 3f;
    public const float FadeSeconds = 0.25f;
    public const string RootName = "GameServicesToasts";

    private static readonly Sprite Pill = new("services_toast", SpriteShape.RoundedRect) { CornerRadius = 0.5f };
    private static readonly Sprite Badge = new("services_toast_badge", SpriteShape.Star) { InnerRatio = 0.45f };
    private static ServiceToasts? _layer;

    private readonly Queue<string> _waiting = new();
    private GameObject? _toast;
    private CanvasGroup? _group;
    private UiText? _text;
    private float _shown;

    /// <summary>The toast on screen, if any.</summary>
    public static string? Showing => _layer.Alive() && _layer._toast.Alive() && _layer._toast.ActiveSelf ? _layer._text!.Text : null;

    public static void Show(string text)
    {
        if (!_layer.Alive())
        {
            var root = new GameObject(RootName) { Layer = 5 };
            root.AddComponent<Canvas>().SortOrder = SortOrder;
            SceneManager.DontDestroyOnLoad(root);
            _layer = root.AddComponent<ServiceToasts>();
        }
        _layer._waiting.Enqueue(text);
        Log.Info("toast: " + text);
    }

    private void Build()
    {
        _toast = Node("services_toast", Transform, Top, new Vector2(0f, -60f), new Vector2(900f, 120f));
        Image(_toast, Pill, new ColorF(0.1f, 0.12f, 0.17f, 0.94f), raycastTarget: false);
        _group = Group(_toast, 0f, false);
        Image(Node("services_toast_badge", _toast.Transform, Left, new Vector2(30f, 0f), new Vector2(72f, 72f), pivot: Left),
            Badge, new ColorF(1f, 0.8f, 0.25f, 1f), raycastTarget: false);
        _text = Text(Node("services_toast_text", _toast.Transform, Left, new Vector2(125f, 0f), new Vector2(750f, 100f), pivot: Left),
            "", 40f, ColorF.White, TextAnchor.MiddleLeft);
        _toast.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!_toast.Alive()) Build();
        if (!_toast!.ActiveSelf)
        {
            if (!_waiting.TryDequeue(out var next)) return;
            _text!.Text = next;
            _shown = 0f;
            _toast.SetActive(true);
        }
        _shown += Time.UnscaledDeltaTime;
        float total = ShowSeconds + 2f * FadeSeconds;
        _group!.Alpha = Math.Clamp(MathF.Min(_shown, total - _shown) / FadeSeconds, 0f, 1f);
        if (_shown >= total) _toast.SetActive(false);
    }
}
