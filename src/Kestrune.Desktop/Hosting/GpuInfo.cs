using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// What the graphics driver says about itself, asked once a GL context is current. Graphics memory comes from
/// GLX_MESA_query_renderer (Mesa drivers) and is null when the driver does not say.
/// </summary>
internal static unsafe partial class GpuInfo
{
    private const int GlxRendererVideoMemoryMesa = 0x8187;

    /// <summary>Names in the GL renderer string of drivers that draw on the processor. Their "video memory" is the
    /// system's memory (24 GB on a build machine), not a card's, so it says nothing about the picture they can afford.</summary>
    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer" };

    public static bool IsSoftware(string? renderer) =>
        renderer is not null && SoftwareRenderers.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>The graphics memory the game may go by: what the driver reports, unless it reports nothing or is a
    /// software renderer (then unknown, null).</summary>
    public static int? KnownMemoryMb(int? reportedMb, string? renderer) => IsSoftware(renderer) ? null : reportedMb;

    /// <summary>The launch's one log line about graphics memory.</summary>
    public static string MemoryLine(int? knownMb, string? renderer)
    {
        string by = $"(renderer {(string.IsNullOrWhiteSpace(renderer) ? "not named" : renderer)})";
        return knownMb is { } mb ? $"graphics: {mb} MB of graphics memory {by}" : $"graphics: graphics memory unknown {by}";
    }

    public static int? VideoMemoryMb()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            nint proc;
            fixed (byte* name = "glXQueryCurrentRendererIntegerMESA\0"u8)
                proc = glXGetProcAddressARB(name);
            if (proc == 0) return null;
            var query = (delegate* unmanaged<int, uint*, int>)proc;
            uint mb = 0;
            return query(GlxRendererVideoMemoryMesa, &mb) != 0 && mb > 0 ? (int)Math.Min(mb, int.MaxValue) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddressARB(byte* name);
}
