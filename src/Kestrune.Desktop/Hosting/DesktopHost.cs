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
    private TimeSpan _lastBegan, _lastWork;
    private readonly FocusTracker _focus = new();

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

    /// <summary>Extra raw input for a frame (scripted taps), applied after the window's own input is read.</summary>
    public Action<RawInputState, long>? Script { get; set; }

    /// <param name="settingsPath">window settings file; null neither reads nor writes one.</param>
    /// <param name="openAudio">false keeps the game silent without trying the device.</param>
    public DesktopHost(Options options, string? settingsPath, bool openAudio = true, bool hidden = false)
    {
        World = new World();
        // Font files are looked up before the window opens (the lookup may start fc-match).
        FontFinder.Find(bold: false);
        FontFinder.Find(bold: true);
        Window = RaylibWindow.Open(options, settingsPath, hidden);
        try
        {
            Shaders = new ShaderLibrary(ShaderLibrary.DefaultFolder);
            Meshes = new MeshLibrary();
            Fonts = new FontLibrary();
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
            Log.Info(Window.Samples > 1 ? $"graphics: window multisampled ({Window.Samples} samples)" : "graphics: window not multisampled (the driver offers none)");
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

    /// <summary>Runs one frame and shows it.</summary>
    public void Step()
    {
        Window.ApplyFrameRate(uncapped: FixedFrameTime is not null);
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

        if (World.Feed is { } feed) RunFed(feed, dt);
        else World.RunFrame(dt, _raw, Window.Box);
        Audio?.Update();
        if (!Renderer.ToWindow && Renderer.Picture is { } picture) Window.Present(picture.Color);
        // The frame before this one began at _lastBegan; this one's work ends here (the wait for the display and
        // the frame cap come after, in the next frame's time).
        if (Frames > 0) Stats.Record((began - _lastBegan).TotalSeconds, _lastWork.TotalSeconds);
        _lastBegan = began;
        _lastWork = _clock.Elapsed - began;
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
        Meshes?.Dispose();
        Fonts?.Dispose();
        Shaders?.Dispose();
        _input.Dispose();
        Window.Dispose();
        Screen.SetUiColumn(0, 0);
    }
}
