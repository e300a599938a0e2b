using Kestrune.Engine;
using System.Runtime.InteropServices;

namespace Kestrune.Game.Platform;

/// <summary>
/// Which build of the program on which kind of machine this is: the build id (<see cref="App.BuildId"/>: the commit,
/// or "dev"), the operating system and the processor. A recording names all three, since another build may
/// simulate a run differently and another machine's maths library may round differently.
/// </summary>
public static class BuildInfo
{
    public static string Id => App.BuildId;

    /// <summary>The operating system family, as recordings name it ("linux", "windows", "osx", "freebsd" or "other").</summary>
    public static string Os { get; } =
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx"
        : OperatingSystem.IsFreeBSD() ? "freebsd" : "other";

    /// <summary>The processor architecture ("x64", "arm64", ...).</summary>
    public static string Architecture { get; } = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
}
