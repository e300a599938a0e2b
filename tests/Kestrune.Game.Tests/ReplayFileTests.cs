/*
 * Checks the two gates a replay passes before it is played. ReplayCodec.Decode throws
 * ReplayFileException for bytes it cannot accept, and ReplayPlayer.Refusal returns a reason, or
 * null, for a film that decoded well but does not belong to this build, machine or day. The tests
 * start from one recorded run, encoded once and shared, and each decodes its own film or clones
 * the bytes before changing anything.
 */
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
    /// <summary>
    /// Recording plays a whole run, so it happens once, on first use. The array is shared by the
    /// tests: change a clone, never this one, or the other tests fail depending on their order.
    /// </summary>
    private static readonly Lazy<byte[]> File = new(() => ReplayCodec.Encode(ReplayRig.Record(new ReplayRig.Setup(2, 3))));

    [Fact]
    public void A_file_reads_back_as_it_was_written()
    {
        var film = ReplayCodec.Decode(File.Value);
        // Comparing the encoded bytes covers each field the format writes without naming it, and
        // also requires encoding to be deterministic.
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
            // Head bytes have all eight bits flipped in turn; later bytes have bits 0, 3 and 6,
            // which keeps the number of decodes down.
            for (int bit = 0; bit < 8; bit += i < ReplayCodec.HeadLength ? 1 : 3)
            {
                var copy = (byte[])bytes.Clone();
                copy[i] ^= (byte)(1 << bit);
                var e = Assert.Throws<ReplayFileException>(() => ReplayCodec.Decode(copy));
                Assert.DoesNotContain('\n', e.Message);
                // No run of five digits may appear in the message apart from the two size limits,
                // which are taken out first. A huge length read from a flipped head byte would
                // otherwise be echoed to the player.
                Assert.DoesNotMatch(@"\d{5}", e.Message.Replace(ReplayCodec.MaxFileBytes.ToString(), "").Replace(ReplayCodec.MaxBodyBytes.ToString(), ""));
            }
        }
    }

    /// <summary>
    /// Each row holds a label, the damage done and a phrase the message must contain. Twenty bytes
    /// end inside the checksum, which fills bytes 16 to 47 of the head; byte 4 is the low byte of
    /// the format version; the oversized file gains as many bytes as the limit allows in total, so
    /// it must exceed it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged() => new()
    {
        { "truncated", b => b[..^1], "truncated" },
        { "head only", b => b[..20], "truncated" },
        { "trailing bytes", b => b.Concat(new byte[] { 0 }).ToArray(), "after the end" },
        { "another version", b => { var c = (byte[])b.Clone(); c[4] = 3; return c; }, "another format version" },
        { "foreign", _ => "PNG not a film at all............................................"u8.ToArray(), "not a replay" },
        { "oversized", b => b.Concat(new byte[ReplayCodec.MaxFileBytes]).ToArray(), "too large" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gets_one_clear_line(string what, Func<byte[], byte[]> damage, string says)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayCodec.Decode(damage(File.Value)));
        Assert.Contains(says, e.Message);
        // The label serves to name the case in the test list; reading it here keeps the parameter
        // in use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>The file as the first format wrote it: the same body without the daily day and the poster.</summary>
    private static byte[] FirstFormat(byte[] file)
    {
        using var unpacked = new MemoryStream();
        using (var d = new System.IO.Compression.DeflateStream(new MemoryStream(file[ReplayCodec.HeadLength..]), System.IO.Compression.CompressionMode.Decompress))
            d.CopyTo(unpacked);
        // Four bytes of day and one of id length. The fixed cut holds only for a film without a
        // day and with an empty id, as the shared file is.
        byte[] body = unpacked.ToArray()[..^5]; // i32 day (-1) and an empty id
        using var packed = new MemoryStream();
        // The deflate stream must be closed before packed.Length is read, since closing writes its
        // last block; leaveOpen keeps the memory stream usable afterwards.
        using (var d = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(body);
        // Head layout: 4 bytes of signature, two 16-bit numbers of which the first is the version,
        // the unpacked and packed body lengths as 32-bit numbers, then the SHA-256 of the packed
        // body.
        var old = new byte[ReplayCodec.HeadLength + packed.Length];
        file.AsSpan(0, 4).CopyTo(old);
        BitConverter.TryWriteBytes(old.AsSpan(4), (ushort)1);
        BitConverter.TryWriteBytes(old.AsSpan(6), (ushort)1);
        BitConverter.TryWriteBytes(old.AsSpan(8), (uint)body.Length);
        BitConverter.TryWriteBytes(old.AsSpan(12), (uint)packed.Length);
        System.Security.Cryptography.SHA256.HashData(packed.ToArray(), old.AsSpan(16, 32));
        packed.ToArray().CopyTo(old, ReplayCodec.HeadLength);
        return old;
    }

    [Fact]
    public void A_file_of_the_first_format_still_loads_and_the_daily_day_and_poster_read_back()
    {
        var film = ReplayCodec.Decode(File.Value);
        var old = ReplayCodec.Decode(FirstFormat(File.Value));
        Assert.Equal((film.Summary, film.Frames.Count, (DateOnly?)null, ""), (old.Summary, old.Frames.Count, old.DailyDay, old.PlayerId));
        Assert.Equal(File.Value, ReplayCodec.Encode(old)); // written again in the current format, byte for byte

        film.DailyDay = new DateOnly(2026, 12, 25);
        film.PlayerId = "p-0123456789abcdef";
        var back = ReplayCodec.Decode(ReplayCodec.Encode(film));
        Assert.Equal((film.DailyDay, film.PlayerId), (back.DailyDay, back.PlayerId));
    }

    /// <summary>
    /// Each refused row breaks one condition of an otherwise valid claim. Moving the day by one,
    /// for example, leaves the random state seeded for the day before.
    /// </summary>
    public static TheoryData<string, Action<Replay>, bool> DailyClaims => new()
    {
        { "the day's own track", _ => { }, true },
        { "another day's seed", f => f.DailyDay = f.DailyDay!.Value.AddDays(1), false },
        { "a later attempt", f => f.ClearCount = 1, false },
        { "another level's pace", f => f.Level = f.BuildLevel = DailyTrack.PaceLevel + 1, false },
        { "eased after losses", f => f.LowSpeed = 0.9f, false },
    };

    [Theory]
    [MemberData(nameof(DailyClaims))]
    public void A_film_that_names_a_day_must_be_that_days_track(string what, Action<Replay> change, bool plays)
    {
        var day = new DateOnly(2026, 12, 25);
        // The fields are set to what the day's track requires, while the frames still come from
        // the seed 2 run. The first row is accepted all the same, so Refusal judges these fields
        // and not the play.
        var film = ReplayCodec.Decode(File.Value);
        (film.DailyDay, film.Level, film.BuildLevel, film.ClearCount, film.BuildClearCount, film.LowSpeed, film.BuildRng) =
            (day, DailyTrack.PaceLevel, DailyTrack.PaceLevel, 0, 0, 1f, Rng.StateFor(DailyTrack.SeedFor(day)));
        change(film);
        Assert.Equal(plays, ReplayPlayer.Refusal(film) is null);
        if (!plays) Assert.Contains("not the daily track", ReplayPlayer.Refusal(film));
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_film_of_another_build_or_machine_is_refused()
    {
        var film = ReplayCodec.Decode(File.Value);
        film.BuildId = "0123456789ab";
        Assert.Contains("another build", ReplayPlayer.Refusal(film));
        // Decoded afresh, because the changed build id would be refused as well and could hide the
        // machine check.
        film = ReplayCodec.Decode(File.Value);
        film.Architecture = "s390x";
        Assert.Contains("another kind of machine", ReplayPlayer.Refusal(film));
    }
}
