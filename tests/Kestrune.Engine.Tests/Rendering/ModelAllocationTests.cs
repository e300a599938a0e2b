/*
 * Builds one scene with a canvas, a scroll view, buttons, an animator, particles, a trail, audio
 * and an image effect, and requires that running it allocates no managed memory. Everything that
 * allocates by nature, such as objects, label strings and listeners, is made before measuring.
 * Frames then runs twice with the same input: once to warm up and once between two readings of the
 * thread's allocation counter.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Rendering;

public sealed class ModelAllocationTests
{
    private sealed class Blur : Behaviour, IImageEffect
    {
        /// <summary>
        /// Created once with the component, so that OnImage only sets a property and blits.
        /// </summary>
        public readonly Material Material = new("blur", Material.FogShader);

        public void OnImage(RenderImage source, RenderImage destination)
        {
            Material.SetMatrix("_Matrix_Inv_VP", Matrix4x4.Identity);
            Graphics.Blit(source, destination, Material);
        }
    }

    [Fact]
    public void UiAnimatorsParticlesTrailsAndEffectsAllocateNothingPerFrame()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        using var host = new HeadlessHost();

        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<Blur>();

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvasGo.Transform, false);
        panel.AddComponent<UiRect>().Stretch();
        panel.AddComponent<CanvasGroup>();
        var view = panel.AddComponent<ScrollView>();
        panel.AddComponent<UiImage>();
        var content = new GameObject("Content");
        content.Transform.SetParent(panel.Transform, false);
        var contentRect = content.AddComponent<UiRect>();
        contentRect.AnchorMin = contentRect.AnchorMax = contentRect.Pivot = new Vector2(0.5f, 1f);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(250, 250);
        grid.FitHeight = true;
        view.Content = contentRect;
        // Counts button clicks, to prove later that the taps really reached the UI.
        int clicks = 0;
        for (int i = 0; i < 30; i++)
        {
            var cell = new GameObject("Cell" + i);
            cell.Transform.SetParent(content.Transform, false);
            cell.AddComponent<UiRect>();
            cell.AddComponent<UiImage>();
            cell.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);
            var label = new GameObject("Label");
            label.Transform.SetParent(cell.Transform, false);
            label.AddComponent<UiText>().Text = i.ToString();
        }
        var pulse = new AnimationClip("pulse", loop: true)
        {
            Scale = Curve3.Smooth((0f, Vector3.One), (0.5f, new Vector3(1.1f)), (1f, Vector3.One)),
            Alpha = Curve.Linear((0f, 1f), (1f, 0.5f)),
        };
        panel.AddComponent<Animator>().AddState("Pulse", pulse);

        var ball = new GameObject("Ball");
        ball.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;
        ball.AddComponent<TrailRenderer>();
        var ps = ball.AddComponent<ParticleSystem>();
        ps.EmissionRate = 200f;
        ps.MaxParticles = 100;
        var src = ball.AddComponent<AudioSource>();
        src.Clip = new AudioClip("c", new float[100], 1000);

        // Frames are run straight on the world with one reused raw input, so only the engine is measured:
        // a tap every 20 frames and a drag upward every 40.
        var input = new RawInputState();
        var tapAt = new Vector2(270, 200);
        // The loop index starts from 0 on each call, so the warm-up and the measured run see the
        // same pattern of input.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The ball keeps moving so that the trail goes on recording points while it is
                // measured.
                ball.Transform.Position += new Vector3(0, 0, 0.5f);
                // Contacts last for one frame only; a frame that adds none after this is how a
                // finger is lifted.
                input.Clear();
                if (i % 20 == 0) input.Contacts.Add((0, tapAt));
                // The tap moves by only 2 units and is gone in the next frame, which makes it a
                // click and not a drag.
                if (i % 20 == 1) input.Contacts.Add((0, tapAt + new Vector2(0, 2)));
                if (i % 40 == 10) input.Contacts.Add((1, tapAt));
                // The same finger is 100 units away one frame later, which exercises the scroll
                // view's dragging.
                if (i % 40 == 11) input.Contacts.Add((1, tapAt - new Vector2(0, 100)));
                if (i % 20 == 5) src.Play();
                host.World.RunFrame(1f / 60f, input);
            }
        }

        // Just-in-time compilation, growing lists and first-use caches allocate here, before the
        // first reading is taken.
        Frames(200);
        // This counter covers only the current thread, so allocations made on other threads would
        // not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this check, a scene whose input never reached a button could pass with zero
        // bytes.
        Assert.True(clicks > 0);
        Assert.Equal(0, allocated);
    }
}
