/*
 * Checks two pure functions: App.ParseInformationalVersion, which splits a version string into
 * version and build id, and DataPaths.SystemDefault, which picks the data folder. The platform,
 * environment and home folder are passed in, so the rules for each system can be checked on any
 * machine.
 */
using Kestrune.Engine;
using Xunit;

namespace Kestrune.Engine.Tests.Core;

public class BuildAndPathsTests
{
    [Theory]
    [InlineData("1.0.0+67ac769a588a2c0a42603ac27f28dfb23f61b3c0", "1.0.0", "67ac769a588a")]
    [InlineData("2.1.0-rc.1+ABCDEF0", "2.1.0-rc.1", "abcdef0")]
    [InlineData("1.0.0", "1.0.0", "dev")]                 // built outside a checkout: no commit
    [InlineData("1.0.0+local-change", "1.0.0", "dev")]    // a suffix that is not a commit is not a build id
    [InlineData(null, "0.9.0", "dev")]
    public void The_version_and_build_id_come_from_the_informational_version(string? informational, string version, string build)
    {
        // The build id is the hexadecimal suffix after the plus sign, in lower case and cut to 12
        // characters. A suffix that is not hexadecimal is still removed from the version; 0.9.0 is
        // used only when there is no string.
        Assert.Equal((version, build), App.ParseInformationalVersion(informational, "0.9.0"));
    }

    public static TheoryData<bool, bool, string?, string?, string> Systems => new()
    {
        // windows, macOS, LOCALAPPDATA, XDG_DATA_HOME, expected under /home/p
        { false, false, null, null, "/home/p/.local/share/kestrune" },
        { false, false, null, "/data/xdg", "/data/xdg/kestrune" },
        { false, false, null, "relative/xdg", "/home/p/.local/share/kestrune" }, // XDG paths must be absolute
        { true, false, "/win/Local", null, "/win/Local/Kestrune" },
        { true, false, null, null, "/home/p/AppData/Local/Kestrune" },
        { false, true, null, "/data/xdg", "/home/p/Library/Application Support/Kestrune" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_keeps_the_data_where_its_conventions_say(bool windows, bool macOS, string? local, string? xdg, string expected)
    {
        // Stands in for the real environment, so variables set on the test machine cannot change
        // the result.
        string? Env(string name) => name switch { "LOCALAPPDATA" => local, "XDG_DATA_HOME" => xdg, _ => null };
        // Path separators differ by the machine running the test, so they are evened out before
        // comparing.
        Assert.Equal(expected, DataPaths.SystemDefault(windows, macOS, Env, "/home/p").Replace('\\', '/'));
    }
}
