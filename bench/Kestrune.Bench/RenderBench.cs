using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Desktop;
using Kestrune.Engine;
using Kestrune.Game;
using Raylib_cs;

namespace Kestrune.Bench;

/// <summary>
/// `render`: a frame of the desktop program (world frame, scene renderer, UI, height fog, present) with the demo
/// scene and 400 extra boxes, each with a blob shadow, against a bare raylib loop that draws the same 400 boxes with
/// DrawMesh; and the height fog's full-screen pass alone at 540×960 (waited for on the GPU). Needs a display:
/// DISPLAY, or Xvfb on the machine (a private server is started), or run it under xvfb-run. Frames are not capped.
/// </summary>
public sealed partial class RenderBench : IBenchGroup
{
    private const int Boxes = 400;
    private const int Warmup = 60;
    private const int Samples = 300;

    public string Name => "render";

    public void Run(TextWriter output)
    {
        Process? xvfb = null;
        if (DisplayProbe.WhyNoDisplay() is { } why && !TryStartXvfb(out xvfb))
        {
            output.WriteLine($"render: skipped ({why}; install xvfb or run under xvfb-run -a)");
            return;
        }
        try
        {
            var (frameMs, allocBytes, drawn, fogMs) = MeasureHost();
            double baselineMs = MeasureBareLoop();
            output.WriteLine($"render-frame-ms: {Measure.F(frameMs)}");
            output.WriteLine($"baseline-frame-ms: {Measure.F(baselineMs)}");
            output.WriteLine($"render-alloc-bytes-per-frame: {Measure.F(allocBytes)}");
            output.WriteLine($"render-meshes-drawn: {drawn}");
            output.WriteLine($"fog-pass-ms: {Measure.F(fogMs)}");
        }
        finally
        {
            if (xvfb is { HasExited: false }) xvfb.Kill();
        }
    }

    private static (double Ms, double AllocPerFrame, int Drawn, double FogMs) MeasureHost()
    {
        DemoScene.ExtraBoxes = Boxes;
        DemoScene.ExtraShadows = true;
        try
        {
            using var host = new DesktopHost(new Options(), settingsPath: null, openAudio: false);
            host.FixedFrameTime = 1f / 60f;
            DemoScene.Register();
            SceneManager.Load(DemoScene.Name);
            double ms = Measure.MedianMicros(host.Step, Samples, Warmup) / 1000.0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) host.Renderer.Render();
            double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
            int drawn = host.Renderer.DrawnMeshes;

            var fog = Camera.Main!.GetComponent<PostProcessHeightFog>()!.material!;
            var source = new RenderImage(Options.DefaultWidth, Options.DefaultHeight);
            var target = new RenderImage(Options.DefaultWidth, Options.DefaultHeight);
            void FogPass()
            {
                host.Renderer.Blit(source, target, fog);
                GlDirect.Finish();
            }
            double fogMs = Measure.MedianMicros(FogPass, Samples, Warmup) / 1000.0;
            return (ms, alloc, drawn, fogMs);
        }
        finally
        {
            DemoScene.ExtraBoxes = 0;
            DemoScene.ExtraShadows = false;
        }
    }

    /// <summary>The same 400 boxes (same places, same camera) drawn by the simplest raylib loop.</summary>
    private static double MeasureBareLoop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Options.DefaultWidth, Options.DefaultHeight, "Kestrune bench");
        try
        {
            Raylib.SetTargetFPS(0);
            var mesh = Raylib.GenMeshCube(1f, 1f, 1f);
            var material = Raylib.LoadMaterialDefault();
            var transforms = new Matrix4x4[Boxes];
            var rng = new Random(7); // the demo's generator and draws
            for (int i = 0; i < Boxes; i++)
            {
                var pos = new Vector3((float)(rng.NextDouble() * 16 - 8), (float)(rng.NextDouble() * 3 - 0.5), (float)(rng.NextDouble() * 30));
                float yaw = (float)(rng.NextDouble() * 90) * MathF.PI / 180f;
                transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(pos));
            }
            var cam = new Camera3D
            {
                Position = new Vector3(-DemoScene.CameraPosition.X, DemoScene.CameraPosition.Y, DemoScene.CameraPosition.Z),
                Target = new Vector3(0f, 0f, 10f),
                Up = Vector3.UnitY,
                FovY = 60f,
                Projection = CameraProjection.Perspective,
            };
            void Frame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.SkyBlue);
                Raylib.BeginMode3D(cam);
                for (int i = 0; i < Boxes; i++)
                {
                    unsafe { material.Maps[0].Color = Color.LightGray; }
                    Raylib.DrawMesh(mesh, material, transforms[i]);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            double us = Measure.MedianMicros(Frame, Samples, Warmup);
            Raylib.UnloadMesh(mesh);
            return us / 1000.0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool TryStartXvfb(out Process? server)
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
