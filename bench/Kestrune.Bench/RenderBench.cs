using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Kestrune.Game.Run;
using Raylib_cs;
using Material = Kestrune.Engine.Material;

namespace Kestrune.Bench;

/// <summary>
/// `render`: a frame of the desktop program (world frame, scene renderer, UI, height fog, present) with the demo
/// scene, 400 extra boxes each with a blob shadow, and three materials whose colours fade every frame (as the game's
/// colour theme does),
/// against a like-for-like bare raylib loop in the same window and run: the very meshes the renderer drew that frame
/// (its culled set), with the same lit shader and camera, and the same full-screen pass (the height fog: on in both,
/// or off in both). render-ratio is the desktop frame over the bare one, measured in interleaved pairs (the median of
/// the pairs' ratios, with their spread: on a software renderer the spread is wider than the difference measured);
/// render-alloc-bytes-per-frame the managed bytes of a
/// whole frame with the fades on. Then the game itself: the bot plays levels 1 to 10 in the window (seed = level),
/// and gen2-collections counts the full collections over them, game-frame-ms the median frame. fog-pass-ms is the
/// height fog's full-screen pass alone at 540×960 (waited for on the GPU). Needs a display:
/// DISPLAY, or Xvfb on the machine (a private server is started), or run it under xvfb-run. Frames are not capped
/// but where a figure says so.
/// </summary>
public sealed partial class RenderBench : IBenchGroup
{
    private const int Boxes = 400;
    private const int Samples = 100;
    private const int Pairs = 9;

    public string Name => "render";

    public void Run(TextWriter output)
    {
        Process? xvfb = null;
        if (DisplayProbe.WhyNoDisplay() is { } why && !TryStartXvfb(out xvfb))
        {
            output.WriteLine($"render: skipped ({why}; install xvfb or run under xvfb-run -a)");
            return;
        }
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        try
        {
            // KESTRUNE_RENDER_PARTS=ratio,pacing,msaa,levels runs only those parts (all four by default).
            var parts = (Environment.GetEnvironmentVariable("KESTRUNE_RENDER_PARTS") is { Length: > 0 } only ? only : "ratio,pacing,msaa,levels")
                .Split(',', StringSplitOptions.TrimEntries);
            if (parts.Contains("ratio")) MeasureDemo(output);
            if (parts.Contains("pacing")) MeasurePacing(output);
            if (parts.Contains("msaa")) MeasureMultisampling(output);
            if (parts.Contains("levels")) PlayLevels(output);
        }
        finally
        {
            Log.EchoToStandardError = echo;
            if (xvfb is { HasExited: false }) xvfb.Kill();
        }
    }

    /// <summary>Changes three materials' colours every frame.</summary>
    private sealed class Fader : Behaviour
    {
        public readonly List<Material> Materials = new();
        protected internal override void OnFrame()
        {
            float t = (Time.FrameCount % 120) / 120f;
            for (int i = 0; i < Materials.Count; i++)
                Materials[i].Color = new ColorF(0.5f + 0.4f * t, 0.6f, 0.9f - 0.3f * t * i / 3f, 1f);
        }
    }

    private static void MeasureDemo(TextWriter output)
    {
        DemoScene.ExtraBoxes = Boxes;
        DemoScene.ExtraShadows = true;
        try
        {
            using var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false);
            host.FixedFrameTime = 1f / 60f;
            DemoScene.Register();
            SceneManager.Load(DemoScene.Name);
            var fader = new GameObject("Fader").AddComponent<Fader>();
            foreach (var r in RenderRegistry.For(host.World).MeshRenderers)
                if (fader.Materials.Count < 3 && r.SharedMaterial.Shader == Material.LitShader && !fader.Materials.Contains(r.SharedMaterial))
                    fader.Materials.Add(r.SharedMaterial);
            var fog = Camera.Main!.GetComponent<PostProcessHeightFog>()!;

            foreach (bool fogOn in new[] { true, false })
            {
                fog.Enabled = fogOn;
                Measure.WarmUp(host.Step);
                var bare = BareLoop(host, fogOn ? fog.material : null);
                var ratio = Measure.Paired(host.Step, bare, Pairs, Samples);
                string suffix = fogOn ? "" : "-nofog";
                output.WriteLine($"render-frame-ms{suffix}: {Measure.F(ratio.MedianMsA)}");
                output.WriteLine($"baseline-frame-ms{suffix}: {Measure.F(ratio.MedianMsB)}");
                foreach (var line in ratio.Lines("render-ratio" + suffix)) output.WriteLine(line);
                if (fogOn)
                {
                    const int frames = 300;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < frames; i++) host.Step();
                    output.WriteLine($"render-alloc-bytes-per-frame: {Measure.F((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames)}");
                    output.WriteLine($"render-meshes-drawn: {host.Renderer.DrawnMeshes}");
                    output.WriteLine($"render-fullscreen-passes: {host.Renderer.FullScreenPasses}");
                }
            }

            var source = new RenderImage(Options.DefaultWidth, Options.DefaultHeight);
            var target = new RenderImage(Options.DefaultWidth, Options.DefaultHeight);
            void FogPass()
            {
                host.Renderer.Blit(source, target, fog.material!);
                GlDirect.Finish();
            }
            output.WriteLine($"fog-pass-ms: {Measure.F(Measure.MedianMicros(FogPass, Samples) / 1000.0)}");
        }
        finally
        {
            DemoScene.ExtraBoxes = 0;
            DemoScene.ExtraShadows = false;
        }
    }

    /// <summary>The simplest raylib frame that draws what the host's renderer drew in its last frame: the same
    /// meshes, matrices and colours through the same lit shader and camera, and the fog pass when asked.</summary>
    private static Action BareLoop(DesktopHost host, Material? fogMaterial)
    {
        var drawn = new List<(PrimitiveMesh Mesh, Matrix4x4 Model, Color Color)>();
        host.Renderer.MeshDrawn = (mesh, model, color) => drawn.Add((mesh, model, color));
        host.Step();
        host.Renderer.MeshDrawn = null;
        var items = drawn.Select(d => (Mesh: host.Meshes.Get(d.Mesh), Model: Matrix4x4.Transpose(d.Model), d.Color)).ToArray();

        var cam = Camera.Main!;
        int w = Screen.Width, h = Screen.Height;
        var view = Matrix4x4.Transpose(cam.WorldToCamera);
        var proj = Matrix4x4.Transpose(cam.Projection((float)w / h));
        var background = new Color((byte)(cam.BackgroundColor.R * 255), (byte)(cam.BackgroundColor.G * 255), (byte)(cam.BackgroundColor.B * 255), (byte)255);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = host.Shaders.Lit.Shader;
        var fogShader = fogMaterial is null ? null : host.Shaders.FullScreen(fogMaterial.Shader);
        var target = fogShader is null ? null : new GpuTarget(w, h, depthTexture: true);
        int depthLoc = fogShader?.Location("depthTex") ?? -1;
        int smoothLoc = fogShader?.Location("edgeSmooth") ?? -1;

        return () =>
        {
            if (target is not null) target.Begin();
            else Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = cam.FieldOfView, Projection = CameraProjection.Perspective });
            Rlgl.SetMatrixProjection(proj);
            Rlgl.SetMatrixModelView(view);
            Rlgl.SetCullFace(0);
            foreach (var (mesh, model, color) in items)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = color; }
                Raylib.DrawMesh(mesh, material, model);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            if (target is not null)
            {
                GpuTarget.End();
                Raylib.BeginDrawing();
                Raylib.BeginShaderMode(fogShader!.Shader);
                if (depthLoc >= 0) Raylib.SetShaderValueTexture(fogShader.Shader, depthLoc, target.Depth);
                fogShader.Set(smoothLoc, SceneRenderer.SmoothEdges ? 1f : 0f);
                Raylib.DrawTexturePro(target.Color, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
                Raylib.EndShaderMode();
            }
            Raylib.EndDrawing();
        };
    }

    /// <summary>Seconds of play each frame-rate figure counts frames over.</summary>
    private const double PacingSeconds = 3;

    /// <summary>
    /// The game in a 540 × 960 window in real time, the bot playing, at the frame cap of 60: frames per second at
    /// render scales 100 % and 50 % (rounds of each, interleaved; the median), then at a cap the 50 % picture reaches
    /// the process's CPU time per frame (all threads: the software renderer draws on threads of its own) and the main
    /// thread's, against the cap's period: a main thread that slept through the wait uses a fraction of it; the same
    /// with the window library keeping the cap (as the window did before), and with no cap.
    /// </summary>
    private static void MeasurePacing(TextWriter output)
    {
        try
        {
            using var host = new DesktopHost(new Options { Size = (Options.DefaultWidth, Options.DefaultHeight) }, settingsPath: null, openAudio: false);
            host.FrameCap = 60;
            var fps = new Dictionary<int, List<double>> { [100] = new(), [50] = new() };
            for (int round = 0; round < 4; round++)
            {
                foreach (int scale in round % 2 == 0 ? new[] { 100, 50 } : new[] { 50, 100 })
                {
                    host.RenderScale = scale / 100f;
                    fps[scale].Add(Playing(host, frames => frames / PacingSeconds).Value);
                }
            }
            string Rounds(int scale) => string.Join(' ', fps[scale].Select(f => Measure.F(Math.Round(f, 1))));
            string rounds100 = Rounds(100), rounds50 = Rounds(50);
            double fps100 = Median(fps[100]), fps50 = Median(fps[50]);
            output.WriteLine($"render-window: {Screen.Width}x{Screen.Height}");
            output.WriteLine($"render-fps-scale-100: {Measure.F(Math.Round(fps100, 1))} fps");
            output.WriteLine($"render-fps-scale-50: {Measure.F(Math.Round(fps50, 1))} fps");
            output.WriteLine($"render-fps-rounds: 100 % {rounds100}; 50 % {rounds50}");

            // Capped at a rate the half-size picture reaches, then with no cap for comparison: a capped main thread
            // that sleeps through its waits uses a small part of each frame.
            int cap = fps50 >= 58 ? 60 : fps50 >= 33 ? 30 : 15;
            host.RenderScale = 0.5f;
            using var process = Process.GetCurrentProcess();
            (TimeSpan, TimeSpan) Cpu()
            {
                process.Refresh();
                return (process.TotalProcessorTime, ThreadCpu());
            }
            // The same cap kept by the window library inside EndDrawing (as the window did before), for comparison.
            foreach (string name in new[] { "capped", "library-capped", "uncapped" })
            {
                host.FrameCap = name == "capped" ? cap : 0;
                Raylib.SetTargetFPS(name == "library-capped" ? cap : 0);
                var cpu = Playing(host, frames => frames, Cpu);
                Raylib.SetTargetFPS(0);
                if (name == "capped") output.WriteLine($"capped-fps-cap: {cap} fps");
                output.WriteLine($"{name}-fps: {Measure.F(Math.Round(cpu.Value / PacingSeconds, 1))} fps");
                output.WriteLine($"{name}-frame-ms: {Measure.F(Math.Round(PacingSeconds * 1000.0 / cpu.Value, 2))}");
                output.WriteLine($"{name}-cpu-ms-per-frame: {Measure.F(Math.Round(cpu.Process.TotalMilliseconds / cpu.Value, 2))}");
                output.WriteLine($"{name}-main-thread-cpu-ms-per-frame: {Measure.F(Math.Round(cpu.Thread.TotalMilliseconds / cpu.Value, 2))}");
            }
        }
        finally
        {
            GameOptions.Autoplay = false;
        }
    }

    /// <summary>
    /// What a multisampled window costs the game's frame: the same play as <see cref="MeasurePacing"/> (540 × 960, the
    /// cap at 60, render scales 100 % and 50 %) in a window opened with 4x multisampling and in one opened without,
    /// the two kinds of window taking turns (three rounds each, one window open at a time): the median frame rate of
    /// each, and whether the window got the samples it asked for.
    /// </summary>
    private static void MeasureMultisampling(TextWriter output)
    {
        try
        {
            var fps = new Dictionary<(bool, int), List<double>>();
            int samples = 0;
            for (int round = 0; round < 6; round++)
            {
                bool msaa = round % 2 == 0;
                using var host = new DesktopHost(new Options { Size = (Options.DefaultWidth, Options.DefaultHeight) }, settingsPath: null,
                    openAudio: false, multisample: msaa);
                if (msaa) samples = host.Window.Samples;
                host.FrameCap = 60;
                foreach (int scale in new[] { 100, 50 })
                {
                    host.RenderScale = scale / 100f;
                    if (!fps.TryGetValue((msaa, scale), out var list)) fps[(msaa, scale)] = list = new List<double>();
                    list.Add(Playing(host, frames => frames / PacingSeconds).Value);
                }
            }
            output.WriteLine($"msaa-window-samples: {samples}");
            foreach (int scale in new[] { 100, 50 })
                foreach (bool msaa in new[] { true, false })
                    output.WriteLine($"render-fps-scale-{scale}-msaa-{(msaa ? "on" : "off")}: {Measure.F(Math.Round(Median(fps[(msaa, scale)]), 1))} fps"
                        + $" (rounds {string.Join(' ', fps[(msaa, scale)].Select(f => Measure.F(Math.Round(f, 1))))})");
        }
        finally
        {
            GameOptions.Autoplay = false;
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return Measure.Percentile(values, 0.5);
    }

    /// <summary>Plays (starting the game, or again after a run's end) until a run is under way, warms up for a
    /// second, then steps for <see cref="PacingSeconds"/> of wall time: the frames shown, passed through
    /// <paramref name="figure"/>, with the CPU times that <paramref name="cpu"/> reads, as differences over the span.</summary>
    private static (double Value, TimeSpan Process, TimeSpan Thread) Playing(DesktopHost host, Func<int, double> figure,
        Func<(TimeSpan Process, TimeSpan Thread)>? cpu = null)
    {
        if (!BenchGame.InGame() || BenchGame.RunEnded())
        {
            BenchGame.Start(seed: 1, level: 1, cleared: 0, autoplay: true);
            for (int i = 0; i < 2000 && !BenchGame.InGame(); i++) host.Step();
        }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1) host.Step();
        var before = cpu?.Invoke() ?? default;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < PacingSeconds)
        {
            host.Step();
            frames++;
        }
        var after = cpu?.Invoke() ?? default;
        return (figure(frames), after.Process - before.Process, after.Thread - before.Thread);
    }

    /// <summary>The calling thread's CPU time.</summary>
    private static TimeSpan ThreadCpu() => TimeSpan.FromMicroseconds(ThreadUsage.Now().CpuMicros);

    /// <summary>The bot plays levels 1 to 10 in a window each: full collections over all of them, and the median
    /// frame.</summary>
    private static void PlayLevels(TextWriter output)
    {
        var times = new List<double>();
        int gen2 = GC.CollectionCount(2);
        try
        {
            for (int level = 1; level <= 10; level++)
            {
                using var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false) { FixedFrameTime = 1f / 60f };
                BenchGame.Start((ulong)level, level, cleared: 0, autoplay: true);
                for (int i = 0; i < 600 && !BenchGame.InGame(); i++) host.Step();
                for (int i = 0; i < 60 * 120 && !BenchGame.RunEnded(); i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        finally
        {
            GameOptions.Autoplay = false;
        }
        gen2 = GC.CollectionCount(2) - gen2;
        times.Sort();
        output.WriteLine($"game-frame-ms: {Measure.F(Measure.Percentile(times, 0.5))}");
        output.WriteLine($"game-frames: {times.Count}");
        output.WriteLine($"gen2-collections: {gen2}");
    }

    internal static bool TryStartXvfb(out Process? server)
    {
        server = null;
        try
        {
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -terminate")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            server = Process.Start(psi);
            if (server is null) return false;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result)) return false;
            string display = ":" + line.Result.Trim();
            _keepAlive = XOpenDisplay(display); // the server (-terminate) ends with this process's last connection
            Environment.SetEnvironmentVariable("DISPLAY", display);
            _ = setenv("DISPLAY", display, 1); // the window library reads the C environment
            return DisplayProbe.WhyNoDisplay() is null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static nint _keepAlive;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
