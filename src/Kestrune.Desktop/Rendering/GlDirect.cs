/*
 * Calls OpenGL directly through P/Invoke for a depth-only clear, a wait for the GPU and two state
 * queries. Each public method picks the Windows, macOS or other-system import at run time, and a
 * library is loaded only when one of its imports is first called. The calls act on the OpenGL
 * context current on the calling thread, so the window must exist first. The clear and the wait
 * flush raylib's batch before they reach OpenGL.
 */
using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>The few OpenGL calls raylib does not wrap.</summary>
internal static partial class GlDirect
{
    private const uint DepthBufferBit = 0x00000100;

    /// <summary>Clears only the depth buffer of the bound framebuffer (a camera that keeps the picture under it).</summary>
    public static void ClearDepth()
    {
        // raylib queues shapes on the CPU; left unflushed, they would be drawn after the clear and
        // tested against the emptied depth buffer.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // glClear obeys the depth mask, so depth writes must be enabled here or nothing is
        // cleared.
        if (OperatingSystem.IsWindows()) glClearWindows(DepthBufferBit);
        else if (OperatingSystem.IsMacOS()) glClearMac(DepthBufferBit);
        else glClear(DepthBufferBit);
    }

    /// <summary>Waits until the GPU has done every command so far (timing a pass).</summary>
    public static void Finish()
    {
        // glFinish waits only for commands already issued, so queued shapes would otherwise be
        // missing from the timing.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (OperatingSystem.IsWindows()) glFinishWindows();
        else if (OperatingSystem.IsMacOS()) glFinishMac();
        else glFinish();
    }

    /// <summary>Samples per pixel of the bound framebuffer (GL_SAMPLES).</summary>
    public static int Samples()
    {
        const uint SamplesParam = 0x80A9;
        // Stays 0 if OpenGL rejects the query, since it then writes nothing.
        int n = 0;
        if (OperatingSystem.IsWindows()) glGetIntegervWindows(SamplesParam, ref n);
        else if (OperatingSystem.IsMacOS()) glGetIntegervMac(SamplesParam, ref n);
        else glGetIntegerv(SamplesParam, ref n);
        return n;
    }

    /// <summary>The GL renderer string (GL_RENDERER) of the current context; null when the driver gives none.</summary>
    public static unsafe string? Renderer()
    {
        const uint RendererParam = 0x1F01;
        byte* text = OperatingSystem.IsWindows() ? glGetStringWindows(RendererParam)
            : OperatingSystem.IsMacOS() ? glGetStringMac(RendererParam) : glGetString(RendererParam);
        // The driver owns the text, so it is copied into a managed string and its pointer is never
        // freed.
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial byte* glGetString(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static unsafe partial byte* glGetStringWindows(uint name);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static unsafe partial byte* glGetStringMac(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    /// <summary>
    /// The ref gives room for one int; a name with several values, such as GL_VIEWPORT with four,
    /// would write past it.
    /// </summary>
    [LibraryImport("libGL.so.1")]
    private static partial void glGetIntegerv(uint name, ref int value);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetIntegerv")]
    private static partial void glGetIntegervWindows(uint name, ref int value);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetIntegerv")]
    private static partial void glGetIntegervMac(uint name, ref int value);

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void glFinishWindows();

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFinish")]
    private static partial void glFinishMac();

    [LibraryImport("opengl32.dll", EntryPoint = "glClear")]
    private static partial void glClearWindows(uint mask);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glClear")]
    private static partial void glClearMac(uint mask);
}
