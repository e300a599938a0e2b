using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// An offscreen picture on the GPU: a colour texture and, when asked for, a depth texture that shaders can sample
/// (raylib's own render textures keep depth in a renderbuffer that cannot be read). Rows are stored bottom-up, as
/// OpenGL does: draw it with a negative source height to see it upright.
/// </summary>
internal sealed class GpuTarget : IDisposable
{
    public uint FramebufferId { get; private set; }
    public Texture2D Color { get; private set; }
    public Texture2D Depth { get; private set; }
    public bool HasDepthTexture { get; }
    public int Width { get; }
    public int Height { get; }

    public RenderTexture2D AsRenderTexture => new() { Id = FramebufferId, Texture = Color, Depth = Depth };

    public GpuTarget(int width, int height, bool depthTexture)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        HasDepthTexture = depthTexture;
        unsafe
        {
            FramebufferId = Rlgl.LoadFramebuffer();
            if (FramebufferId == 0) throw new InvalidOperationException("cannot create a framebuffer");
            Rlgl.EnableFramebuffer(FramebufferId);
            uint color = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1);
            uint depth = Rlgl.LoadTextureDepth(Width, Height, !depthTexture);
            Rlgl.FramebufferAttach(FramebufferId, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(FramebufferId, depth, FramebufferAttachType.Depth,
                depthTexture ? FramebufferAttachTextureType.Texture2D : FramebufferAttachTextureType.Renderbuffer, 0);
            bool complete = Rlgl.FramebufferComplete(FramebufferId);
            Rlgl.DisableFramebuffer();
            Color = new Texture2D { Id = color, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Depth = new Texture2D { Id = depth, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            if (!complete)
            {
                Dispose();
                throw new InvalidOperationException($"framebuffer {Width}x{Height} is incomplete");
            }
            Raylib.SetTextureFilter(Color, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Color, TextureWrap.Clamp);
        }
    }

    public void Begin() => Raylib.BeginTextureMode(AsRenderTexture);
    public static void End() => Raylib.EndTextureMode();

    /// <summary>The picture as an upright image (alpha forced opaque); unload it with <see cref="Raylib.UnloadImage"/>.</summary>
    public Image ReadImage()
    {
        var img = Raylib.LoadImageFromTexture(Color);
        Raylib.ImageFlipVertical(ref img);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        return img;
    }

    public void Dispose()
    {
        if (FramebufferId == 0) return;
        Rlgl.UnloadTexture(Color.Id);
        Rlgl.UnloadFramebuffer(FramebufferId); // frees the depth attachment too
        FramebufferId = 0;
    }
}
