/*
 * Checks that window settings survive a save and a load, and that missing or unusable files give
 * defaults. Paths lie under a uniquely named temporary folder; xUnit builds a new instance for
 * each case and disposes it afterwards, so cases share no files.
 */
namespace Kestrune.Desktop.Tests;

public class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-ws-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The null case below creates no folder itself, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void RemembersSizePositionAndFullscreen()
    {
        // The folders do not exist yet, so Save has to create them.
        var path = Path.Combine(_dir, "nested", WindowSettings.FileName);
        Assert.True(new WindowSettings { Width = 600, Height = 1000, Position = (-20, 35), Fullscreen = true }.Save(path));
        var s = WindowSettings.Load(path);
        Assert.Equal((600, 1000, (-20, 35), true), (s.Width, s.Height, s.Position, s.Fullscreen));
    }

    /// <summary>
    /// Null means no file at all; in the last case both numbers parse, yet 10 and 99999 are still
    /// replaced by 540 and 960.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("garbage\n=\nwidth=abc\nheight=-5\nx=12")]
    [InlineData("width=10\nheight=99999")]
    public void MissingOrDamagedFilesGiveTheDefaults(string? content)
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        if (content is not null)
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(path, content);
        }
        var s = WindowSettings.Load(path);
        Assert.Equal((540, 960), (s.Width, s.Height));
        Assert.Null(s.Position); // x without y is not a position
        Assert.False(s.Fullscreen);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_gives_the_defaults_and_a_save_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, WindowSettings.FileName);
        Directory.CreateDirectory(path);
        Assert.Equal((540, 960), (WindowSettings.Load(path).Width, WindowSettings.Load(path).Height));
        Assert.False(new WindowSettings { Width = 600 }.Save(path));
        // The blocking folder must be the sole entry left after the failed save.
        Assert.Equal(new[] { WindowSettings.FileName }, Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }
}
