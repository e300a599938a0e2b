using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.Services;
using static Kestrune.Game.Look.UiBuilder;

namespace Kestrune.Game.Content;

/// <summary>
/// The objects that live for the whole process, made once (by the boot scene) and kept across scene loads with
/// <see cref="DontDestroy"/>: the game-services client with the ad manager ("Services"), the loading overlay
/// with its no-ads pop-up, and the sound manager (which also keeps itself alive).
/// </summary>
public static class PersistentContent
{
    public sealed record Made(SoundManager Sound, SocialManager Social, LoadingCanvas Overlay);

    /// <summary>Builds what is missing and returns the live objects. With <paramref name="initializeServices"/>
    /// a newly made game-services client is initialised at once (the boot scene does it in its own step instead).</summary>
    public static Made EnsureBuilt(bool initializeServices)
    {
        var sound = SoundManager.instance.Alive() ? SoundManager.instance : BuildSoundManager();
        SocialManager social;
        if (AdsManager.instance.Alive() && SocialManager.instance.Alive())
        {
            social = SocialManager.instance;
        }
        else
        {
            social = BuildServices();
            if (initializeServices) social.Initialize();
        }
        var overlay = LoadingCanvas.instance.Alive() ? LoadingCanvas.instance : BuildLoadingOverlay();
        return new Made(sound, social, overlay);
    }

    private static SoundManager BuildSoundManager()
    {
        var root = new GameObject("SoundManager");
        var manager = root.AddComponent<SoundManager>();
        root.AddComponent<DontDestroy>();
        AudioSource Source(string name, AudioClip clip, bool loop = false, float volume = 1f)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, keepWorld: false);
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            s.PlayOnWake = false;
            return s;
        }
        manager.effectSources[0] = Source("Gain_catch", GameSounds.Pickup, volume: 0.8f);
        manager.effectSources[1] = Source("Ball_explotion", GameSounds.Landing);
        manager.effectSources[2] = Source("Jump", GameSounds.Jump, volume: 0.7f);
        manager.effectSources[3] = Source("Gate", GameSounds.Finished);
        manager.effectSources[5] = Source("Click", GameSounds.Click, volume: 0.6f);
        // Index 4 is not played by index; the loss sound sits there so the sound switch mutes it with the other effects.
        manager.effectSources[4] = Source("Lose", GameSounds.Lose);
        var music = Source("Music", GameSounds.Music, loop: true, volume: 0.45f);
        music.PlayOnWake = true;
        manager.musicSource = music;
        return manager;
    }

    private static SocialManager BuildServices()
    {
        var services = new GameObject("Services");
        var social = services.AddComponent<SocialManager>();
        services.AddComponent<AdsManager>();
        services.AddComponent<AnalyticsManager>();
        services.AddComponent<DontDestroy>();
        return social;
    }

    private static LoadingCanvas BuildLoadingOverlay()
    {
        var overlayCanvas = new GameObject("LoadingCanvas") { Layer = 5 };
        overlayCanvas.AddComponent<Canvas>().SortOrder = 10;
        Flow(overlayCanvas);
        var overlay = overlayCanvas.AddComponent<LoadingCanvas>();
        overlayCanvas.AddComponent<DontDestroy>();
        // At the window's foot, under every screen's boxes and buttons: at the top right it lay over the run's
        // progress bar and its level badge, and the practice badge below them.
        var loading = Node("loading", overlayCanvas.Transform, Bottom, new Vector2(0f, 12f), new Vector2(700f, 64f));
        OnWorld(Text(loading, "waiting for an ad…", 38f, new ColorF(1f, 1f, 1f, 0.7f)));
        overlay.loading = loading;

        var pop = GameUi.Backdrop("noAdsPop", overlayCanvas.Transform, 1f, true);
        var pbox = Flow(Node("noads_box", pop.Transform, Centre, Vector2.Zero, new Vector2(860f, 520f)));
        Image(pbox, GameAtlas.Get("panel"), GameLook.Panel);
        var msg = Label("noads_text", pbox.Transform, Centre, new Vector2(0f, 100f), new Vector2(780f, 220f),
            "No video is available right now.\nPlease try again later.", 52f, ColorF.White);
        msg.Wrap = true;
        var ok = GameUi.BigButton("noads_ok", pbox.Transform, new Vector2(0f, -150f), "OK", GameLook.Positive, overlay.NoAdsClose, 340f);
        Panel(pop, ok, ok);
        pop.SetActive(false);
        overlay.noAdsPop = pop;
        return overlay;
    }
}
