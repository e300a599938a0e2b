using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game;
using static Kestrune.Game.UiBuilder;

namespace Kestrune.Platform;

/// <summary>A short message near the bottom of the screen that fades out by itself (real seconds); it takes no
/// touches and outlives scene loads. A new toast replaces the one on screen.</summary>
public sealed class Toast : Behaviour
{
    public const float Seconds = 2f;
    private static Toast? _current;

    private CanvasGroup? _group;
    private float _elapsed;

    public string Text { get; private set; } = "";

    public static Toast Show(string text)
    {
        if (_current.Alive()) Destroy(_current.GameObject);
        var root = new GameObject("Toast") { Layer = 5 };
        root.AddComponent<Canvas>().SortOrder = 95;
        SceneManager.DontDestroyOnLoad(root);
        var pill = Node("toast_pill", root.Transform, Bottom, new Vector2(0f, 260f), new Vector2(560f, 110f));
        Image(pill, GameAtlas.Get("button"), new ColorF(0.1f, 0.11f, 0.16f, 0.92f), raycastTarget: false);
        UiBuilder.Text(Fill("toast_text", pill.Transform), text, 46f, ColorF.White);
        var toast = root.AddComponent<Toast>();
        toast._group = Group(root, 1f, false);
        toast.Text = text;
        _current = toast;
        return toast;
    }

    protected override void OnFrame()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (_group is not null) _group.Alpha = Math.Clamp((Seconds - _elapsed) / 0.4f, 0f, 1f);
        if (_elapsed >= Seconds) Destroy(GameObject);
    }
}
