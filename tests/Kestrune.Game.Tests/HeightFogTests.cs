/*
 * Checks the matrix, depth mode, blit and colour of PostProcessHeightFog on the main camera. The
 * matrix tests make a round trip: DepthOf projects a world point to the depth value a pixel would
 * hold, and Unproject takes that pixel back through the matrix the fog put in its material. The
 * fog refreshes its material while a frame runs, so a test steps the host after moving the camera
 * and before reading the material.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Game.Level;
using Kestrune.Game.Run;

namespace Kestrune.Game.Tests;

/// <summary>The height fog on the game camera, in the real scene (headless frames run the camera's image hook).</summary>
public sealed class HeightFogTests
{
    /// <summary>The depth image's value for a world point: window depth in [0, 1] of the camera's projection.</summary>
    private static float DepthOf(Camera camera, Vector3 world, float aspect)
    {
        // The division by W gives a depth in [-1, 1], which is then moved to [0, 1]: -1 becomes 0,
        // 0 becomes 0.5 and 1 stays 1.
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToClip(aspect));
        return clip.Z / clip.W * 0.5f + 0.5f;
    }

    /// <summary>What the fog shader does with a pixel: its clip-space point back through "_Matrix_Inv_VP".</summary>
    private static Vector3 Unproject(Matrix4x4 m, Vector2 ndc, float depth)
    {
        // Undoes the scaling in DepthOf, so a depth of 0.5 goes back to 0 before the matrix is
        // applied.
        var w = Vector4.Transform(new Vector4(ndc.X, ndc.Y, depth * 2f - 1f, 1f), m);
        // An inverse projection yields a homogeneous point; without the division by W the result
        // would be off by that factor.
        return new Vector3(w.X, w.Y, w.Z) / w.W;
    }

    private static (Camera Camera, PostProcessHeightFog Fog) GameCamera()
    {
        var camera = Camera.Main!;
        return (camera, camera.GetComponent<PostProcessHeightFog>()!);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(10f)]
    [InlineData(150f)]
    public void The_centre_pixel_at_the_depth_of_a_point_d_ahead_maps_back_to_it(float d)
    {
        using var game = new GameHarness();
        var (camera, fog) = GameCamera();
        game.Host.Step();
        // With the follow script running, the next step would move the camera away from the origin
        // again.
        Player.Player_alter!.Enabled = false; // the follow camera stays where the test puts it
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        // This frame makes the fog compute its matrix from the new pose; without it the material
        // would still hold that of the previous one.
        game.Host.Step();

        float aspect = (float)Screen.Width / Screen.Height;
        var m = fog.material!.GetMatrix(PostProcessHeightFog.InverseViewProjection);
        var back = Unproject(m, Vector2.Zero, DepthOf(camera, new Vector3(0f, 0f, d), aspect));
        Assert.Equal(0f, back.X, 3);
        Assert.Equal(0f, back.Y, 3);
        // The tolerance grows with distance because perspective depth gets coarser further out:
        // 0.001 at 0.5, 0.02 at 10 and 0.3 at 150.
        Assert.Equal(d, back.Z, d * 2e-3f);
    }

    [Fact]
    public void Every_pixel_maps_back_to_its_world_point_where_the_follow_camera_is_this_frame()
    {
        using var game = new GameHarness(autoplay: true);
        var (camera, fog) = GameCamera();
        float aspect = (float)Screen.Width / Screen.Height;
        for (int i = 0; i < 4; i++)
        {
            game.Host.RunFrames(40); // the camera follows the ball: a new pose every frame
            var m = fog.material!.GetMatrix(PostProcessHeightFog.InverseViewProjection);
            // The point lies off the centre in both directions, so a wrong aspect ratio or camera
            // rotation shows up, which the centre pixel would hide.
            var point = camera.Transform.Position + camera.Transform.Forward * 12f + camera.Transform.Right * 1.5f - camera.Transform.Up;
            var clip = Vector4.Transform(new Vector4(point, 1f), camera.WorldToClip(aspect));
            var back = Unproject(m, new Vector2(clip.X / clip.W, clip.Y / clip.W), DepthOf(camera, point, aspect));
            Assert.True(Vector3.Distance(point, back) < 0.02f, $"{point} came back as {back}");
        }
    }

    [Fact]
    public void Every_frame_goes_through_the_fog_material_and_the_camera_renders_depth()
    {
        using var game = new GameHarness(autoplay: true);
        var (camera, fog) = GameCamera();
        game.Host.Step();
        Assert.True(camera.DepthMode.HasFlag(CameraDepthMode.Depth));
        // Starting from zero lets the loop demand a count of exactly i after i steps, that is, one
        // material blit per frame.
        Graphics.ResetCounters();
        for (int i = 1; i <= 200; i++)
        {
            game.Host.Step();
            Assert.Equal(i, Graphics.MaterialBlitCount);
            Assert.Same(fog.material, Graphics.LastBlitMaterial);
            Assert.Equal(Time.FrameCount, Graphics.LastBlitFrame);
        }
    }

    [Fact]
    public void The_fog_takes_the_scenes_fog_colour_as_the_run_blends_it()
    {
        using var game = new GameHarness(autoplay: true);
        var (_, fog) = GameCamera();
        // The colour is sampled from a jump onwards, over 30 frames, so that it is compared while
        // it may be changing.
        Assert.True(game.RunUntil(() => game.Run.Bounce_bool, 30f), "no jump");
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step();
            var c = fog.material!.Color;
            var scene = RenderSettings.FogColor;
            // Alpha is left out of the comparison; only red, green and blue have to match the
            // scene's fog.
            Assert.Equal((scene.R, scene.G, scene.B), (c.R, c.G, c.B));
        }
    }
}
