using System.Diagnostics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Runs a world in a native window: each frame it reads the window's input and feeds it, with where the picture
/// sits (it fills the window; the UI keeps to <see cref="RaylibWindow.UiColumn"/>) and the frame's real time, to the
/// world (which maps it as for every host), lets the world run (the renderer draws in the
/// world's render step), then shows the picture. Losing focus pauses the world and the sound, regaining it resumes.
/// Tests and the benchmark drive it frame by frame with <see cref="Step"/>.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private readonly RaylibInputSource _input = new();
    private readonly RawInputState _raw = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _last;
    private TimeSpan _lastBegan, _lastWork, _lastPresent, _lastWait;
    private readonly FocusTracker _focus = new();
    private readonly FramePacer _pacer = new();

    /// <summary>The open window's host, for the game's fullscreen option; null without a window.</summary>
    public static DesktopHost? Current { get; private set; }

    /// <summary>A fullscreen state the game asked for; applied between frames, never in the middle of one.</summary>
    public bool? FullscreenWanted { get; set; }

    public World World { get; }
    public RaylibWindow Window { get; }
    public SceneRenderer Renderer { get; }
    public ShaderLibrary Shaders { get; }
    public MeshLibrary Meshes { get; }
    public FontLibrary Fonts { get; }
    public UiPainter Ui { get; }

    /// <summary>The frame-time readout (<c>--fps</c>, F3).</summary>
    public FrameStatsOverlay Stats { get; }
    public RaylibAudioBackend? Audio { get; }

    /// <summary>Frames shown so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Keep each frame in the renderer's offscreen picture and show it from there (a screenshot or a test
    /// reads it back); otherwise the renderer draws straight into the window, a pass and a copy fewer.</summary>
    public bool KeepPicture
    {
        get => !Renderer.ToWindow;
        set => Renderer.ToWindow = !value;
    }

    /// <summary>A fixed frame time instead of the measured one (scripted runs, so they come out the same every time).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Called between frames with a file dropped on the window (the first, when several come at once).</summary>
    public Action<string>? FileDropped { get; set; }
    /// <summary>The player's VSync: each frame waits for the display's refresh when it is shown.</summary>
    public bool VSync { get; set; }

    /// <summary>The player's frame cap in frames per second (0: none); null leaves it to the game's
    /// <see cref="Time.TargetFrameRate"/>. Frames with a <see cref="FixedFrameTime"/> are not capped unless
    /// <see cref="PaceFixedFrames"/> is set.</summary>
    public int? FrameCap { get; set; }

    /// <summary>Keep to the cap even with a <see cref="FixedFrameTime"/> (the benchmark paces scripted play).</summary>
    public bool PaceFixedFrames { get; set; }

    /// <summary>Share of the window's size the 3D picture is drawn at (0.5 to 1); the UI is always drawn at full size.</summary>
    public float RenderScale
    {
        get => Renderer.Scale;
        set => Renderer.Scale = value;
    }

    /// <summary>Takes the player's VSync, frame cap and render scale; the next frame shows them.</summary>
    public void ApplyDisplay(Kestrune.Game.Platform.IPlayerOptions options)
    {
        if (VSync == options.VSync && FrameCap == options.FrameCap && Renderer.Scale == options.RenderScale / 100f) return;
        VSync = options.VSync;
        FrameCap = options.FrameCap;
        RenderScale = options.RenderScale / 100f;
        Log.Info($"display: VSync {(VSync ? "on" : "off")}, frame cap {(options.FrameCap > 0 ? options.FrameCap + " fps" : "none")}, render scale {options.RenderScale} %");
    }

    /// <summary>The frame cap in effect now (0: none).</summary>
    public int EffectiveFrameCap =>
        FixedFrameTime is not null && !PaceFixedFrames ? 0 : FrameCap ?? Math.Max(0, Time.TargetFrameRate);

    /// <summary>Extra raw input for a frame (scripted taps), applied after the window's own input is read.</summary>
    public Action<RawInputState, long>? Script { get; set; }

    /// <param name="settingsPath">window settings file; null neither reads nor writes one.</param>
    /// <param name="openAudio">false keeps the game silent without trying the device.</param>
    /// <param name="multisample">asks for a multisampled window; null goes by the window settings (see
    /// <see cref="RaylibWindow.Open"/>).</param>
    public DesktopHost(Options options, string? settingsPath, bool openAudio = true, bool hidden = false, bool? multisample = null)
    {
        World = new World();
        // Font files are looked up before the window opens (the lookup may start fc-match), and rasterised on a
        // worker thread while it opens.
        var fonts = FontLibrary.Prepare();
        try
        {
            Window = RaylibWindow.Open(options, settingsPath, hidden, multisample);
        }
        catch
        {
            fonts.Dispose();
            throw;
        }
        Fonts = fonts;
        try
        {
            Shaders = new ShaderLibrary(ShaderLibrary.DefaultFolder);
            Meshes = new MeshLibrary();
            Fonts.Load();
            Ui = new UiPainter(World, Fonts, Shaders);
            Stats = new FrameStatsOverlay(Fonts) { Visible = options.ShowFps };
            Renderer = new SceneRenderer(World, Shaders, Meshes, Fonts) { DrawOverlay = DrawOverlays, ToWindow = true };
            Graphics.Backend = Renderer;
            World.AddSystem(Renderer);
            Audio = openAudio ? RaylibAudioBackend.TryOpen() : null;
            Kestrune.Engine.Audio.Backend = Audio;
            string? renderer = GlDirect.Renderer();
            int? memory = GpuInfo.KnownMemoryMb(GpuInfo.VideoMemoryMb(), renderer);
            // Unknown stays -1: the menu then takes the high preset, as for a driver that says nothing.
            RenderSettings.GraphicsMemoryMb = memory ?? -1;
            Log.Info(GpuInfo.MemoryLine(memory, renderer));
            Log.Info(Window.Samples > 1 ? $"graphics: window multisampled ({Window.Samples} samples)"
                : Window.MultisampleAsked ? "graphics: window not multisampled (the driver offers none)"
                : "graphics: window not multisampled (the picture goes through the fog pass)");
            ApplyScreenSize();
            Current = this;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void DrawOverlays()
    {
        Ui.Draw();
        Stats.Draw();
    }

    private void ApplyScreenSize()
    {
        Screen.Width = Window.Box.Width;
        Screen.Height = Window.Box.Height;
        Screen.SetUiColumn(Window.UiColumn.X, Window.UiColumn.Width);
    }

    /// <summary>True while the window is open and nobody asked to quit.</summary>
    public bool Running => Window.IsOpen && !Window.CloseRequested && !App.QuitRequested;

    /// <summary>Runs one frame, shows it, then waits for the frame cap: the main thread sleeps until the next
    /// frame is due (the engine and the game never block a frame; pacing is the host's).</summary>
    public void Step()
    {
        int cap = EffectiveFrameCap;
        _pacer.Cap = cap;
        // The game asking for 0 frames a second (and the player setting no cap of their own) means "as the display
        // refreshes", as it always has.
        Window.ApplyVSync(VSync || (FrameCap is null && FixedFrameTime is null && Time.TargetFrameRate <= 0));
        var began = _clock.Elapsed;
        if (RaylibInputSource.FullscreenToggled()) Window.ToggleFullscreen();
        if (RaylibInputSource.FrameStatsToggled()) Stats.Visible = !Stats.Visible;
        if (FullscreenWanted is { } wanted)
        {
            if (wanted != Window.Fullscreen) Window.ToggleFullscreen();
            FullscreenWanted = null;
        }
        if (Raylib.IsFileDropped())
        {
            // Always taken, so the list is freed whether or not anything listens.
            var dropped = Raylib.GetDroppedFiles();
            if (dropped.Length > 0) FileDropped?.Invoke(dropped[0]);
        }
        if (Raylib.IsWindowResized() || Window.Fullscreen || Window.BelowLeast) Window.UpdateBox();
        ApplyScreenSize();
        TrackFocus();

        _input.Read(_raw);
        Script?.Invoke(_raw, Frames + 1);

        var now = _clock.Elapsed;
        float dt = FixedFrameTime ?? (float)(now - _last).TotalSeconds;
        if (Frames == 0 && FixedFrameTime is null) dt = 1f / Math.Max(1, Time.TargetFrameRate);
        _last = now;

        // The frame before this one began at _lastBegan; its figures are complete now that its wait is over.
        if (Frames > 0) Stats.Record((began - _lastBegan).TotalSeconds, _lastWork.TotalSeconds, _lastPresent.TotalSeconds, _lastWait.TotalSeconds);

        if (World.Feed is { } feed) RunFed(feed, dt);
        else World.RunFrame(dt, _raw, Window.Box);
        Audio?.Update();
        var present = Renderer.PresentTime;
        if (!Renderer.ToWindow && Renderer.Picture is { } picture) present = Window.Present(picture.Color);
        var done = _clock.Elapsed;
        // Showing the frame (the driver's flush, the swap, a VSync wait) is not the program's work, nor is the wait
        // for the cap that follows.
        _lastBegan = began;
        _lastPresent = present;
        _lastWork = done - began - present;
        _lastWait = Wait(_pacer.WaitAfterFrame(done));
        Frames++;
    }

    /// <summary>Runs the frames a film asks for this picture: the window's input reaches the first, only the last is drawn.</summary>
    private void RunFed(IFrameFeed feed, float dt)
    {
        int n = Math.Max(1, feed.FramesFor(dt));
        for (int i = 0; i < n; i++)
            World.RunFrame(feed.FrameTime(i), i == 0 ? _raw : _noInput, Window.Box, render: i == n - 1);
    }

    private readonly RawInputState _noInput = new();

    /// <summary>Sleeps at least <paramref name="wait"/> (whole milliseconds, rounded up, so a frame never starts
    /// before it is due; the pacer's schedule absorbs the overshoot) and returns how long it slept.</summary>
    private TimeSpan Wait(TimeSpan wait)
    {
        if (wait <= TimeSpan.Zero) return TimeSpan.Zero;
        var from = _clock.Elapsed;
        Thread.Sleep((int)Math.Ceiling(wait.TotalMilliseconds));
        return _clock.Elapsed - from;
    }

    /// <summary>
    /// Pauses when the window loses focus and resumes when it comes back. A window that never had focus (a bare
    /// X server without a window manager) is not paused, and scripted runs ignore focus.
    /// </summary>
    private void TrackFocus()
    {
        if (FixedFrameTime is not null || !_focus.Update(Window.Focused)) return;
        bool pause = _focus.Paused;
        World.SetPaused(pause);
        Audio?.SetPaused(pause);
        Log.Info(pause ? "app: paused (window lost focus)" : "app: resumed");
    }

    /// <summary>Writes the latest picture to a PNG file; false when it could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!KeepPicture || Renderer.Picture is not { } picture) return false;
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var img = picture.ReadImage();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        return ok;
    }

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        World.Dispose();
        if (ReferenceEquals(Graphics.Backend, Renderer)) Graphics.Backend = null;
        Renderer?.Dispose();
        Ui?.Dispose();
        if (ReferenceEquals(Kestrune.Engine.Audio.Backend, Audio)) Kestrune.Engine.Audio.Backend = null;
        Audio?.Dispose();
        // The next window is multisampled only if this one's scene was drawn straight into it.
        if (Renderer is not null) Window.MultisampleNextTime = Renderer.DrewStraightIntoWindow;
        Meshes?.Dispose();
        Fonts?.Dispose();
        Shaders?.Dispose();
        _input.Dispose();
        Window.Dispose();
        Screen.SetUiColumn(0, 0);
    }
}
