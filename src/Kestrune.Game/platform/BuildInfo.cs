using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrune.Game.Platform;

/// <summary>
/// Which build of the program this is: the commit it was built from, as the SDK stamps it into the informational
/// version ("1.0.0+commit", the same source as <see cref="Kestrune.Engine.App.BuildId"/> and <c>--version</c>), or
/// "dev" when the build had no git checkout. A recording names the build that made it, since another build may
/// simulate a run differently.
/// </summary>
public static class BuildInfo
{
    public static string Id { get; } = Kestrune.Engine.App.ParseInformationalVersion(
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion, "0").BuildId;

    /// <summary>The operating system family, as recordings name it ("linux", "windows", "osx", "freebsd" or "other").</summary>
    public static string Os { get; } =
        OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "osx"
        : OperatingSystem.IsFreeBSD() ? "freebsd" : "other";

    /// <summary>The processor architecture ("x64", "arm64", ...).</summary>
    public static string Architecture { get; } = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
}
