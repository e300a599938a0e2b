namespace Kestrune.Engine;

/// <summary>
/// Runs a camera's image effects as a chain: the first reads the rendered picture, each next one reads the
/// previous one's output (pooled intermediates), the last writes the final image. With no effects the picture is
/// copied. The desktop renderer calls this after drawing a camera; headless runs call it with stand-in images.
/// </summary>
public static class ImageEffects
{
    /// <summary>Runs <paramref name="effects"/> from <paramref name="source"/> into <paramref name="destination"/>.
    /// An effect that throws is reported through the world and skipped (its input is passed on).</summary>
    public static void Run(IReadOnlyList<IImageEffect> effects, RenderImage source, RenderImage destination, World? world = null)
    {
        world ??= World.Current;
        if (effects.Count == 0)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var input = source;
        RenderImage? temp = null;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var output = last ? destination : RenderImage.GetTemporary(destination.Width, destination.Height);
            var fx = effects[i];
            try
            {
                fx.OnImage(input, output);
            }
            catch (Exception e) when (world is not null)
            {
                world.Report(e, $"{fx.GetType().Name}.OnImage");
                Graphics.Blit(input, output);
            }
            if (temp is not null) RenderImage.ReleaseTemporary(temp);
            temp = last ? null : output;
            input = output;
        }
    }

    /// <summary>Runs the enabled effects on <paramref name="camera"/>'s object.</summary>
    public static void Run(Camera camera, RenderImage source, RenderImage destination, List<IImageEffect> scratch)
    {
        camera.GetImageEffects(scratch);
        Run(scratch, source, destination);
    }
}
