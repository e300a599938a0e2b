using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Look;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Services;

/// <summary>The cross-promotion carousel laid out in a 780 × 620 box: two pictures that slide in a window that clips
/// them (x 0 is the visible spot), a touch area over them for swipes, previous and next arrows, the game's name and a
/// play button.</summary>
public static class CarouselUi
{
    public static InGameAd Build(Transform parent, Vector2 position)
    {
        var white = ColorF.White;
        var box = Node("InGameAd", parent, Centre, position, new Vector2(780f, 620f));
        Label("ingamead_title", box.Transform, Top, new Vector2(0f, -10f), new Vector2(760f, 70f), "MORE GAMES TO TRY", 44f,
            new ColorF(1f, 1f, 1f, 0.7f));
        var window = Node("ingamead_window", box.Transform, Centre, new Vector2(0f, 40f), new Vector2(560f, 340f));
        window.AddComponent<UiClip>(); // the picture sliding out goes behind the frame's edge, not over the arrows
        var a = Image(Node("gameImage", window.Transform, Centre, Vector2.Zero, new Vector2(560f, 340f)), null, white, raycastTarget: false);
        var b = Image(Node("nextGameImage", window.Transform, Centre, new Vector2(700f, 0f), new Vector2(560f, 340f)), null, white, raycastTarget: false);
        var touch = Node("ingamead_touch", window.Transform, Centre, Vector2.Zero, new Vector2(560f, 340f));
        var touchFace = Image(touch, null, new ColorF(1f, 1f, 1f, 0f));
        var press = touch.AddComponent<UiButton>();
        press.TargetGraphic = touchFace;
        press.PressedColor = new ColorF(1f, 1f, 1f, 0f);

        var carousel = box.AddComponent<InGameAd>();
        carousel.gameImage = a;
        carousel.nextGameImage = b;
        carousel.gameImagesAtlas = GameAdAtlas.Atlas;
        carousel.imagePress = press;
        carousel.gameNameText = Label("gameNameText", box.Transform, Centre, new Vector2(0f, -175f), new Vector2(700f, 80f), "", 52f, white);
        carousel.gameNameText.Bold = true;
        Button("ingamead_left", box.Transform, Centre, new Vector2(-340f, 40f), new Vector2(90f, 120f), GameAtlas.Get("button"),
            new ColorF(1f, 1f, 1f, 0.15f), "←", 56f, white, carousel.LeftButton);
        Button("ingamead_right", box.Transform, Centre, new Vector2(340f, 40f), new Vector2(90f, 120f), GameAtlas.Get("button"),
            new ColorF(1f, 1f, 1f, 0.15f), "→", 56f, white, carousel.RightButton);
        Button("ingamead_go", box.Transform, Centre, new Vector2(0f, -265f), new Vector2(320f, 100f), GameAtlas.Get("button"),
            GameLook.Positive, "▶ PLAY", 48f, UiBuilder.CaptionOn(GameLook.Positive), carousel.GoButton);
        return carousel;
    }
}
