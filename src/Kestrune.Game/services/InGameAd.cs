using System.Collections;
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Services;

/// <summary>
/// The cross-promotion carousel: one game of the "game_ad" table at a time (picture and name), sliding to the next
/// every <see cref="lotationTime"/> seconds of unscaled time, with previous / next buttons, a horizontal swipe on the
/// picture (more than 50 pixels) and a go button that opens the shown game's link. A slide takes 0.5 s of unscaled
/// time; while one runs, buttons and the timer start nothing. With no rows at all the carousel hides itself and
/// every operation does nothing (there is no game to pick, and the modulo over zero rows would fail).
/// </summary>
public sealed class InGameAd : Behaviour
{
    public UiImage? gameImage;
    public UiImage? nextGameImage;
    public Transform? currentImageObj;
    public Transform? nextImageObj;
    public UiText? gameNameText;
    public SpriteAtlas? gameImagesAtlas;
    public List<TData_GameAd> datas = new();
    public int current;
    public bool imageClick;
    public Vector2 clickDownPoint;
    public float moveWidth = 700f;
    public Routine? co;
    public float lotationTime = 3f;
    public float lotationTimer;

    /// <summary>The button on the picture whose press starts a swipe (the press is read each frame).</summary>
    public UiButton? imagePress;

    public const float SwipePixels = 50f;
    public const float SlideSeconds = 0.5f;

    private bool _wasPressed;

    protected override void OnWake() => LoadAdsData();

    protected override void OnEnabled()
    {
        // A slide cut short by hiding the panel is forgotten: the pictures stay where they are and the next
        // slide moves on from the game that was sliding in.
        if (co is { } running)
        {
            StopRoutine(running);
            co = null;
        }
    }

    public void LoadAdsData()
    {
        datas = TableDataMgr._GameAd.mArrayData.ToList();
        if (datas.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }
        current = Rng.Range(0, datas.Count);
        if (gameImage.Alive()) gameImage.Sprite = Picture(datas[current]);
        if (gameNameText.Alive()) gameNameText.Text = datas[current].text ?? "";
        currentImageObj = gameImage?.Transform;
        nextImageObj = nextGameImage?.Transform;
    }

    private Sprite? Picture(TData_GameAd row) => row.resource is { } name ? gameImagesAtlas?.GetSprite(name) : null;

    protected override void OnFrame()
    {
        if (datas.Count == 0) return;
        bool pressed = imagePress.Alive() && imagePress.IsPressed;
        if (pressed && !_wasPressed) ImageClickDown();
        _wasPressed = pressed;

        if (imageClick && Input.PointerUp)
        {
            float dx = Input.PointerPosition.X - clickDownPoint.X;
            if (dx > SwipePixels) LeftButton();
            else if (dx < -SwipePixels) RightButton();
            imageClick = false;
        }
        lotationTimer += Time.UnscaledDeltaTime;
        if (lotationTimer > lotationTime) RightButton();
        FadeByDistance(currentImageObj);
        FadeByDistance(nextImageObj);
    }

    /// <summary>A picture fades as it leaves the visible spot, so the one sliding out never shows beside the frame.</summary>
    private void FadeByDistance(Transform? picture)
    {
        if (picture?.GameObject.GetComponent<UiImage>() is { } image)
        {
            var c = image.Color;
            image.Color = new ColorF(c.R, c.G, c.B, Math.Clamp(1f - 2f * MathF.Abs(picture.LocalPosition.X) / moveWidth, 0f, 1f));
        }
    }

    public void LeftButton()
    {
        if (co is not null || datas.Count == 0) return;
        co = StartRoutine(ChangeGame(false), nameof(ChangeGame));
    }

    public void RightButton()
    {
        if (co is not null || datas.Count == 0) return;
        co = StartRoutine(ChangeGame(true), nameof(ChangeGame));
    }

    public IEnumerator ChangeGame(bool Right)
    {
        float targetX = Right ? -moveWidth : moveWidth;
        float timer = 0f;
        var incoming = nextImageObj!;
        var outgoing = currentImageObj!;
        var p = incoming.LocalPosition;
        incoming.LocalPosition = new Vector3(-targetX, p.Y, p.Z);
        int n = datas.Count;
        current = Right ? (current + 1) % n : (current - 1 < 0 ? n - 1 : current - 1);
        if (nextGameImage.Alive()) nextGameImage.Sprite = Picture(datas[current]);

        while (timer < SlideSeconds)
        {
            timer += Time.UnscaledDeltaTime;
            float f = MathF.Min(2f * timer, 1f);
            var a = incoming.LocalPosition;
            incoming.LocalPosition = new Vector3(a.X + (0f - a.X) * f, a.Y, a.Z);
            var b = outgoing.LocalPosition;
            outgoing.LocalPosition = new Vector3(b.X + (targetX - b.X) * f, b.Y, b.Z);
            yield return null;
        }

        co = null;
        (gameImage, nextGameImage) = (nextGameImage, gameImage);
        (currentImageObj, nextImageObj) = (nextImageObj, currentImageObj);
        if (gameNameText.Alive()) gameNameText.Text = datas[current].text ?? "";
        lotationTimer = 0f;
    }

    public void GoButton()
    {
        if (datas.Count == 0) return;
        UrlOpener.Open(datas[current].url ?? "");
    }

    public void ImageClickDown()
    {
        clickDownPoint = Input.PointerPosition;
        imageClick = true;
    }

    public void ImageClickUp()
    {
    }
}
