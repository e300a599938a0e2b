using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>The few OpenGL calls raylib does not wrap.</summary>
internal static partial class GlDirect
{
    private const uint DepthBufferBit = 0x00000100;

    /// <summary>Clears only the depth buffer of the bound framebuffer (a camera that keeps the picture under it).</summary>
    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsWindows()) glClearWindows(DepthBufferBit);
        else if (OperatingSystem.IsMacOS()) glClearMac(DepthBufferBit);
        else glClear(DepthBufferBit);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void glClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void glClearMac(uint mask);
}
