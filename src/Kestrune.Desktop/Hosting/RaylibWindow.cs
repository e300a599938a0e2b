using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The native window: opened portrait (540 × 960 unless told or remembered, smaller when that does not fit the
/// screen: <see cref="WindowFit"/>), resizable, borderless fullscreen on request, and its size, position and fullscreen
/// state remembered in <see cref="WindowSettings"/> when it closes. The game's picture fills the whole window
/// (<see cref="Box"/>); on a window wider than portrait the UI keeps to a portrait column in the middle
/// (<see cref="UiColumn"/>) while the world is seen across the whole width.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    /// <summary>Width ÷ height of the game's portrait layout (the default window and the UI's column).</summary>
    public const float Aspect = 9f / 16f;

    private readonly string? _settingsPath;
    private (int W, int H) _windowedSize;
    private Vector2 _windowedPos;
    private bool? _vsync;
    private (int W, int H) _least = (WindowFit.MinWidth, WindowFit.MinHeight);
    private bool _hidden; // raylib's own hidden flag outlives a hidden window of the same process

    /// <summary>Where the picture sits in the window: all of it.</summary>
    public Letterbox Box { get; private set; }

    /// <summary>The portrait column of the window the UI is laid out in (the whole window when it is not wider than portrait).</summary>
    public Letterbox UiColumn { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>Samples per pixel of the window's framebuffer: 4 where it was asked for and the driver multisamples
    /// it, else 0 or 1.</summary>
    public int Samples { get; private set; }

    /// <summary>Whether the window was asked for multisampling when it opened.</summary>
    public bool MultisampleAsked { get; private set; }

    /// <summary>Whether the next window should be multisampled (remembered when this one closes): set by the host
    /// when the scene was drawn straight into this window.</summary>
    public bool MultisampleNextTime { get; set; }
    public bool Fullscreen { get; private set; }

    private static bool _glPinned;

    private RaylibWindow(string? settingsPath) => _settingsPath = settingsPath;

    /// <summary>
    /// Keeps the GL library loaded for the life of the process. GLFW unloads it when a window closes and raylib keeps the
    /// GL entry points it looked up; a second window (tests, the benchmark) would call into a library mapped elsewhere.
    /// </summary>
    internal static void PinGlLibrary()
    {
        if (_glPinned || !OperatingSystem.IsLinux()) return;
        _glPinned = System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    /// <summary>Opens the window; <paramref name="settingsPath"/> (null: none) is read for the last size and position.
    /// <paramref name="multisample"/> asks for a 4x multisampled framebuffer; null goes by what the last session
    /// remembered: multisampling pays only where the scene is drawn straight into the window, and the game's
    /// picture usually goes through its fog pass, which writes every pixel of the window (on a software renderer a
    /// multisampled window then costs a tenth or more of every frame, and its start, for nothing).</summary>
    public static RaylibWindow Open(Options options, string? settingsPath, bool hidden = false, bool? multisample = null)
    {
        PinGlLibrary();
        var w = new RaylibWindow(settingsPath);
        var remembered = settingsPath is null ? new WindowSettings() : WindowSettings.Load(settingsPath);
        var (width, height) = options.Size ?? (remembered.Width, remembered.Height);

        // 4x multisampling is a hint: a driver without multisampled framebuffers gives a plain one instead (the
        // window still opens); the last attempt goes without it in case a driver refuses the window outright.
        bool msaa = multisample ?? remembered.Multisample;
        // The icon is painted on a worker while the window and its GL context are made (tens of milliseconds each).
        var icon = Task.Run(() => IconFiles.Png(64));
        var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0);
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("KESTRUNE_RAYLIB_LOG") is { Length: > 0 } ? TraceLogLevel.Info : TraceLogLevel.Error);
        // Connecting to the X server now and then fails for no lasting reason when a process opens windows one
        // after another (tests, the benchmark); a failed attempt is closed and tried again.
        for (int attempt = 1; ; attempt++)
        {
            Raylib.SetConfigFlags(attempt == 3 ? flags & ~ConfigFlags.Msaa4xHint : flags);
            Raylib.InitWindow(width, height, "Kestrune");
            if (Raylib.IsWindowReady()) break;
            Raylib.CloseWindow();
            if (attempt == 3 || !_glPinned) throw new InvalidOperationException("the window could not be opened");
            Thread.Sleep(100 * attempt);
        }
        w.IsOpen = true;
        w.MultisampleAsked = msaa;
        w.MultisampleNextTime = msaa;
        Raylib.SetTargetFPS(0); // frames are paced by the host
        w._hidden = hidden;
        w.Samples = GlDirect.Samples();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        SetIcon(icon.Result);
        var position = options.Size is null ? remembered.Position : null;
        if (!hidden)
        {
            int monitor = Raylib.GetCurrentMonitor();
            var mpos = Raylib.GetMonitorPosition(monitor);
            var screenArea = new WindowFit.Area((int)mpos.X, (int)mpos.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var work = WorkArea.Within(screenArea);
            // Never smaller than the portrait column can be read at (the window manager is asked; UpdateBox holds it
            // where there is none to ask).
            w._least = WindowFit.MinimumSize(work);
            Raylib.SetWindowMinSize(w._least.W, w._least.H);
            if (options.Size is null)
            {
                // The size the window opened at may not fit the screen it opened on (a laptop's 768 rows, a remembered
                // size from a bigger monitor or one too small to read): fit it, and bring a remembered place into the
                // work area (a shrunk window without one is centred).
                var fit = WindowFit.Choose((width, height), position, work);
                if (fit.Size != (width, height))
                {
                    (width, height) = fit.Size;
                    Raylib.SetWindowSize(width, height);
                    Log.Info($"window: {width}x{height} to fit the work area {work.Width}x{work.Height}");
                }
                position = fit.Position;
            }
        }
        if (position is { } p && !hidden) Raylib.SetWindowPosition(p.X, p.Y);
        w._windowedSize = (width, height);
        w._windowedPos = Raylib.GetWindowPosition();
        if ((options.Fullscreen || (options.Size is null && remembered.Fullscreen)) && !hidden) w.ToggleFullscreen();
        w.UpdateBox();
        return w;
    }

    /// <summary>A shown window smaller than the least readable size (shrunk by something that ignored its hints).</summary>
    public bool BelowLeast =>
        !_hidden && !Fullscreen && (Raylib.GetScreenWidth() < _least.W || Raylib.GetScreenHeight() < _least.H);

    /// <summary>Recomputes the letterbox after a resize; true when the game's picture changed size.</summary>
    public bool UpdateBox()
    {
        var old = Box;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0 || Raylib.IsWindowMinimized()) return false; // keep the picture while minimised
        if (BelowLeast)
        {
            // Shrunk below the least size by something that ignores the window's hints (no window manager):
            // grow it back; the next resize event lays it out.
            Raylib.SetWindowSize(Math.Max(w, _least.W), Math.Max(h, _least.H));
            return false;
        }
        Box = new Letterbox(w, h, 0, 0, w, h);
        UiColumn = (float)w / h > Aspect ? Letterbox.Fit(w, h, Aspect) : Box;
        if (!Fullscreen)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _windowedPos = Raylib.GetWindowPosition();
        }
        return old.Width != Box.Width || old.Height != Box.Height;
    }

    public void ToggleFullscreen()
    {
        if (!Fullscreen)
        {
            _windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _windowedPos = Raylib.GetWindowPosition();
        }
        Raylib.ToggleBorderlessWindowed();
        Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!Fullscreen)
        {
            Raylib.SetWindowSize(_windowedSize.W, _windowedSize.H);
            Raylib.SetWindowPosition((int)_windowedPos.X, (int)_windowedPos.Y);
        }
    }

    /// <summary>Switches VSync (the swap waits for the display's refresh) on or off. The frame cap is the host's
    /// (<see cref="FramePacer"/>): the window library's own cap is kept off, as its wait spins part of the time.</summary>
    public void ApplyVSync(bool on)
    {
        if (_vsync == on) return;
        _vsync = on;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public bool CloseRequested => Raylib.WindowShouldClose();
    public bool Focused => Raylib.IsWindowFocused();

    /// <summary>Draws the game's picture over the window and shows the frame; returns the time the showing took
    /// (<see cref="Raylib.EndDrawing"/>).</summary>
    public TimeSpan Present(Texture2D picture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // The picture's alpha is whatever blending left there: copy colour only.
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(BlendMode.Custom);
        var box = Box;
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height),
            new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
        long shown = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        return System.Diagnostics.Stopwatch.GetElapsedTime(shown);
    }

    private void Remember()
    {
        if (_settingsPath is null) return;
        var s = new WindowSettings
        {
            Width = Math.Max(_least.W, _windowedSize.W),
            Height = Math.Max(_least.H, _windowedSize.H),
            Position = ((int)_windowedPos.X, (int)_windowedPos.Y),
            Fullscreen = Fullscreen,
            Multisample = MultisampleNextTime,
        };
        if (!s.Save(_settingsPath)) Log.Info($"window: cannot save {_settingsPath}");
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        if (!Fullscreen) UpdateBox();
        Remember();
        Raylib.CloseWindow();
        IsOpen = false;
    }

    /// <summary>The window's icon (title bar, task switcher): the same picture the packages install, painted at
    /// start so it needs no file beside the program.</summary>
    private static void SetIcon(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (image.Width == 0) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
