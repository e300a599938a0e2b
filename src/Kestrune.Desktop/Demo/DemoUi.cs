/*
 * Builds the demo's screen overlay out of engine UI objects. Build first gets the sprite atlas,
 * then hangs a top bar (holding a star and a text) and a button (holding a label) under a new
 * canvas. Child does the parenting, so each position and size is relative to the object above. The
 * click count lives only in the button's listener, which rewrites the label and logs a line.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>The demo's overlay: a title bar with a star, and a button with text near the bottom that counts its clicks.</summary>
public static class DemoUi
{
    public const string AtlasName = "Demo";
    public const string ButtonName = "Play button";
    public const string ClickedLogLine = "demo: button clicked";

    /// <summary>The button's rectangle on the 1080 × 1920 reference canvas (centre and size, y up).</summary>
    public static readonly Vector2 ButtonCentre = new(540f, 330f);
    public static readonly Vector2 ButtonSize = new(560f, 170f);

    public static readonly ColorF ButtonColor = new(0.12f, 0.14f, 0.2f, 0.92f);
    public static readonly ColorF ButtonTextColor = ColorF.White;

    public static SpriteAtlas Atlas()
    {
        // The atlas is looked up by name first, so a second Build reuses the registered one
        // instead of registering another.
        if (SpriteAtlas.Find(AtlasName) is { } found) return found;
        var atlas = new SpriteAtlas(AtlasName)
            .Add(new Sprite("button", SpriteShape.RoundedRect) { CornerRadius = 0.35f, OutlineWidth = 0.04f, OutlineColor = new ColorF(1f, 1f, 1f, 0.85f) })
            .Add(new Sprite("star", SpriteShape.Star) { Color = new ColorF(1f, 0.85f, 0.2f), Points = 5, InnerRatio = 0.45f })
            .Add(new Sprite("bar", SpriteShape.Rectangle) { Color = new ColorF(0f, 0f, 0f, 0.35f) });
        SpriteAtlas.Register(atlas);
        return atlas;
    }

    public static void Build()
    {
        var atlas = Atlas();
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var bar = Child(canvasObj, "Top bar");
        var barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the parent's full width, so 0 adds nothing to it, while 150 is the
        // bar's whole height.
        barRect.SizeDelta = new Vector2(0f, 150f);
        bar.AddComponent<UiImage>().Sprite = atlas.GetSprite("bar");

        var star = Child(bar, "Star");
        star.AddComponent<UiRect>().SetAnchor(new Vector2(0f, 0.5f), new Vector2(100f, 100f), new Vector2(90f, 0f));
        star.AddComponent<UiImage>().Sprite = atlas.GetSprite("star");

        var score = Child(bar, "Score");
        var scoreRect = score.AddComponent<UiRect>();
        scoreRect.Stretch(0f);
        // Takes 320 off the stretched width, 160 at each side, which keeps the text clear of the
        // star, whose right edge is at 90 + 50 = 140.
        scoreRect.SizeDelta = new Vector2(-320f, 0f);
        var scoreText = score.AddComponent<UiText>();
        scoreText.Text = "DEMO";
        scoreText.FontSize = 70f;
        scoreText.Bold = true;

        var button = Child(canvasObj, ButtonName);
        var rect = button.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.SizeDelta = ButtonSize;
        // The anchor is the middle of the bottom edge, already x = 540 of 1080, so x stays 0 and
        // only the height above that edge is passed on.
        rect.AnchoredPosition = new Vector2(0f, ButtonCentre.Y);
        var image = button.AddComponent<UiImage>();
        image.Sprite = atlas.GetSprite("button");
        image.Color = ButtonColor;
        var ui = button.AddComponent<UiButton>();

        var label = Child(button, "Label");
        label.AddComponent<UiRect>().Stretch(10f);
        var text = label.AddComponent<UiText>();
        text.Text = "PLAY";
        text.FontSize = 84f;
        text.Bold = true;
        text.Color = ButtonTextColor;

        // Captured by the listener, so it outlives this method, and each Build starts again from
        // zero.
        int clicks = 0;
        ui.OnClick.AddListener(() =>
        {
            clicks++;
            text.Text = clicks == 1 ? "TAPPED" : $"TAPPED ×{clicks}";
            Log.Info(ClickedLogLine);
        });
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }
}
