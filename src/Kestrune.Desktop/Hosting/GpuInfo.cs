using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// What the graphics driver says about itself, asked once a GL context is current. Graphics memory comes from
/// GLX_MESA_query_renderer (Mesa drivers) and is null when the driver does not say.
/// </summary>
internal static unsafe partial class GpuInfo
{
    private const int GlxRendererVideoMemoryMesa = 0x8187;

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
