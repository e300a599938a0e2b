using System.Text;

namespace Kestrune.Engine.Tests.Core;

/// <summary>Where the limit falls: an append that fits exactly stays, one byte more starts a new file, an append
/// bigger than the limit stands alone, and only one earlier file is ever kept.</summary>
public sealed class RotatingFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-rotating-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // limit, lengths of the appends, then the file and NAME.1 as the appends' letters
    [InlineData(10, new[] { 4, 6 }, "aaaabbbbbb", null)]
    [InlineData(10, new[] { 4, 7 }, "bbbbbbb", "aaaa")]
    [InlineData(10, new[] { 4, 12, 3 }, "ccc", "bbbbbbbbbbbb")]
    [InlineData(10, new[] { 12 }, "aaaaaaaaaaaa", null)]
    [InlineData(5, new[] { 3, 3, 3, 3 }, "ddd", "ccc")]
    public void Appends_stay_whole_and_only_the_file_before_is_kept(int limit, int[] lengths, string file, string? before)
    {
        string path = Path.Combine(_dir, "events.log");
        using (var f = new RotatingFile(path, limit))
            for (int i = 0; i < lengths.Length; i++)
                f.Append(Encoding.ASCII.GetBytes(new string((char)('a' + i), lengths[i])));

        Assert.Equal(file, File.ReadAllText(path));
        Assert.Equal(before, File.Exists(path + ".1") ? File.ReadAllText(path + ".1") : null);
        Assert.Equal(before is null ? 1 : 2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_file_already_at_the_limit_from_an_earlier_launch_moves_aside_with_the_first_append()
    {
        string path = Path.Combine(_dir, "events.log");
        File.WriteAllText(path, "0123456789");
        using (var f = new RotatingFile(path, 10)) f.Append("x"u8);
        Assert.Equal(("x", "0123456789"), (File.ReadAllText(path), File.ReadAllText(path + ".1")));
    }
}
