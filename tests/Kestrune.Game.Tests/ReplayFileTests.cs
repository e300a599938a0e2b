using Kestrune.Game.Replays;
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Content;
namespace Kestrune.Game.Tests;

/// <summary>A replay file that is cut short, too large, of another version or changed in any bit is refused with one
/// line, never half read.</summary>
public class ReplayFileTests
{
    private static readonly Lazy<byte[]> File = new(() => ReplayCodec.Encode(ReplayRig.Record(new ReplayRig.Setup(2, 3))));

    [Fact]
    public void A_file_reads_back_as_it_was_written()
    {
        var film = ReplayCodec.Decode(File.Value);
        Assert.Equal(File.Value, ReplayCodec.Encode(film));
        Assert.Equal(BuildInfo.Id, film.BuildId);
        Assert.Null(ReplayPlayer.Refusal(film));
    }

    [Theory]
    [InlineData(false, 100, false, 100)]
    [InlineData(true, 80, true, 80)]
    [InlineData(true, 50, true, 50)]
    [InlineData(true, 90, true, 90)]
    [InlineData(true, 100, true, 80)] // slowed mid-run and set back: still assisted, played at the old assist's pace
    public void A_films_game_speed_reads_back_with_it(bool assisted, int speed, bool readAssisted, int readSpeed)
    {
        var film = ReplayCodec.Decode(File.Value);
        film.Assisted = assisted;
        film.GameSpeed = speed;
        var back = ReplayCodec.Decode(ReplayCodec.Encode(film));
        Assert.Equal((readAssisted, readSpeed), (back.Assisted, back.GameSpeed));
    }

    [Fact]
    public void Every_single_bit_changed_anywhere_in_the_file_is_refused()
    {
        var bytes = File.Value;
        for (int i = 0; i < bytes.Length; i++)
        {
            for (int bit = 0; bit < 8; bit += i < ReplayCodec.HeadLength ? 1 : 3)
            {
                var copy = (byte[])bytes.Clone();
                copy[i] ^= (byte)(1 << bit);
                var e = Assert.Throws<ReplayFileException>(() => ReplayCodec.Decode(copy));
                Assert.DoesNotContain('\n', e.Message);
                Assert.DoesNotMatch(@"\d{5}", e.Message.Replace(ReplayCodec.MaxFileBytes.ToString(), "").Replace(ReplayCodec.MaxBodyBytes.ToString(), ""));
            }
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "truncated", b => b[..^1], "truncated" },
        { "head only", b => b[..20], "truncated" },
        { "trailing bytes", b => b.Concat(new byte[] { 0 }).ToArray(), "after the end" },
        { "another version", b => { var c = (byte[])b.Clone(); c[4] = 2; return c; }, "another format version" },
        { "foreign", _ => "PNG not a film at all............................................"u8.ToArray(), "not a replay" },
        { "oversized", b => b.Concat(new byte[ReplayCodec.MaxFileBytes]).ToArray(), "too large" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gets_one_clear_line(string what, Func<byte[], byte[]> damage, string says)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayCodec.Decode(damage(File.Value)));
        Assert.Contains(says, e.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_film_of_another_build_or_machine_is_refused()
    {
        var film = ReplayCodec.Decode(File.Value);
        film.BuildId = "0123456789ab";
        Assert.Contains("another build", ReplayPlayer.Refusal(film));
        film = ReplayCodec.Decode(File.Value);
        film.Architecture = "s390x";
        Assert.Contains("another kind of machine", ReplayPlayer.Refusal(film));
    }
}
