/*
 * Turns a recorded run into the bytes of a replay file and back. Encode has WriteBody lay out the
 * fields in a fixed order, packs the result and puts the head in front. Load reads a file under
 * the size cap and passes its bytes to Decode, which checks the head, unpacks the body and leaves
 * its fields to ReadBody. WriteBody and ReadBody mirror each other field by field, through paired
 * helpers for text, generator words and vectors, so a change to one needs the same change to the
 * other. No state is kept between calls.
 */
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// The replay file: a 48-byte head — "KRPL", the format version (u16), flags (u16, bit 0: the body is Deflate
/// compressed), the body's length unpacked and packed (u32 each), the SHA-256 of the packed body — then the packed
/// body and nothing after it. All numbers are little-endian. The body's layout is in docs/replay-format.md.
/// Reading checks everything before it decodes a field: size cap, magic, version, lengths, hash, then the body's own
/// bounds; any failure is one <see cref="ReplayFileException"/>, whose message quotes nothing from the file (a film's
/// content never reaches the log; its file name may).
/// </summary>
public static class ReplayCodec
{
    /// <summary>
    /// Encode writes this version only. Raising it also means extending the version check in
    /// Decode, which names the accepted versions one by one, and the version test in ReadBody.
    /// </summary>
    public const ushort FormatVersion = 2;

    /// <summary>The first format, without the daily day and the poster: still read.</summary>
    public const ushort FirstFormatVersion = 1;
    /// <summary>
    /// Magic 4 + version 2 + flags 2 + two lengths of 4 each + hash 32 = 48 bytes; the offsets 4,
    /// 6, 8, 12 and 16 in Encode and Decode follow from this.
    /// </summary>
    public const int HeadLength = 48;

    /// <summary>Largest replay file read: a run of over an hour at a window's varying frame times fits well inside.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Largest body once unpacked (a packed body may not claim more).</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private static ReadOnlySpan<byte> Magic => "KRPL"u8;
    private const ushort DeflateFlag = 1;

    public static byte[] Encode(Replay replay)
    {
        // The body comes first because the head holds its length, its packed length and the hash
        // of the packed bytes.
        byte[] body = WriteBody(replay);
        byte[] packed;
        using (var ms = new MemoryStream())
        {
            // The deflate stream must be disposed before the bytes are taken, since it writes its
            // last block only then.
            using (var deflate = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
            packed = ms.ToArray();
        }
        var file = new byte[HeadLength + packed.Length];
        Magic.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), FormatVersion);
        BitConverter.TryWriteBytes(file.AsSpan(6), DeflateFlag);
        BitConverter.TryWriteBytes(file.AsSpan(8), (uint)body.Length);
        BitConverter.TryWriteBytes(file.AsSpan(12), (uint)packed.Length);
        SHA256.HashData(packed, file.AsSpan(16, 32));
        packed.CopyTo(file, HeadLength);
        // BitConverter uses the machine's own byte order, so on a big-endian machine the head
        // would come out reversed; the array is then not handed out.
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("replay files are written on little-endian machines");
        return file;
    }

    /// <summary>Decodes a replay file's bytes; <see cref="ReplayFileException"/> says why one will not do.</summary>
    public static Replay Decode(ReadOnlySpan<byte> file)
    {
        // The cap is tested before any hashing or unpacking, and again here although Load tests
        // it, because Decode also takes bytes that did not come through Load.
        if (file.Length > MaxFileBytes) throw new ReplayFileException($"too large (at most {MaxFileBytes} bytes)");
        if (file.Length < 4 || !file[..4].SequenceEqual(Magic)) throw new ReplayFileException("not a replay file");
        if (file.Length < HeadLength) throw new ReplayFileException("truncated (the head is cut short)");
        ushort version = BitConverter.ToUInt16(file[4..]);
        if (version is not (FirstFormatVersion or FormatVersion))
            throw new ReplayFileException($"another format version (this build reads versions {FirstFormatVersion} and {FormatVersion})");
        ushort flags = BitConverter.ToUInt16(file[6..]);
        // The whole flags word must equal 1: 0 (not compressed) is refused, and so is 3, which has
        // a further bit set.
        if (flags != DeflateFlag) throw new ReplayFileException("damaged (unknown flags)");
        uint rawLength = BitConverter.ToUInt32(file[8..]), packedLength = BitConverter.ToUInt32(file[12..]);
        // The claimed length sizes the body array below, so it is bounded before anything is
        // allocated.
        if (rawLength > MaxBodyBytes) throw new ReplayFileException($"too large (its body would unpack to over {MaxBodyBytes} bytes)");
        // The sum is done in 64 bits: a claimed length of 4294967295 plus 48 would wrap to 47 in
        // 32 bits. Once the file's length equals this sum, the packed length is known to fit an
        // int for the slice.
        long expected = HeadLength + (long)packedLength;
        if (file.Length < expected) throw new ReplayFileException("truncated (the file ends before its body does)");
        if (file.Length > expected) throw new ReplayFileException("damaged (bytes after the end)");
        var packed = file.Slice(HeadLength, (int)packedLength);
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(packed, hash);
        if (!hash.SequenceEqual(file.Slice(16, 32))) throw new ReplayFileException("bad checksum (the file was changed or damaged)");

        var body = new byte[rawLength];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the body is full
            // or the stream ends.
            while (read < body.Length)
            {
                int n = deflate.Read(body, read, body.Length - read);
                if (n == 0) break;
                read += n;
            }
            // The unpacked data must match the head's length exactly: a short read shows too
            // little, and one more byte after a full body shows too much.
            if (read != body.Length || deflate.ReadByte() != -1) throw new ReplayFileException("damaged (the body's length is wrong)");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException("damaged (the body does not unpack)");
        }
        try
        {
            return ReadBody(body, version);
        }
        catch (EndOfStreamException)
        {
            // Running out of bytes in the middle of a field surfaces as this exception, from the
            // reader itself or from Text.
            throw new ReplayFileException("damaged (the body is cut short)");
        }
    }

    /// <summary>Reads and decodes a file; a file that cannot be read at all is a <see cref="ReplayFileException"/> too.</summary>
    public static Replay Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException("no such file");
            // Tested from the directory entry, so that an oversized file is refused without being
            // read into memory.
            if (info.Length > MaxFileBytes) throw new ReplayFileException($"too large (at most {MaxFileBytes} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the exception's type name goes into the message, not its own text.
            throw new ReplayFileException($"cannot be read ({e.GetType().Name})");
        }
        return Decode(bytes);
    }

    /// <summary>
    /// The order of the writes is the format: nothing in the body names a field, so ReadBody can
    /// only find one by its position.
    /// </summary>
    private static byte[] WriteBody(Replay r)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        Text(w, r.BuildId);
        Text(w, r.Os);
        Text(w, r.Architecture);
        w.Write(r.RecordedAtTicks);
        w.Write(r.Level);
        w.Write(r.ClearCount);
        w.Write(r.BuildLevel);
        w.Write(r.BuildClearCount);
        w.Write(r.LowSpeed);
        // One byte: 0 plain, else the game speed in percent; the first files wrote 1 for the old assist (80 %).
        w.Write((byte)(r.Assisted ? Math.Clamp(r.GameSpeed < 100 ? r.GameSpeed : UserData.LegacyAssistSpeed, 2, 99) : 0));
        w.Write(r.Skin);
        Words(w, r.BuildRng);
        Words(w, r.StartRng);
        Vector(w, r.BuildGravity);
        w.Write(r.BuildAccumulator);
        w.Write(r.BuildGameTime);
        w.Write(r.BuildFrameDelta);
        w.Write(r.StartFrame);

        // Frame times as a column: a steady frame rate repeats the same four bytes, which packs to almost nothing.
        w.Write(r.Frames.Count);
        foreach (float f in r.Frames) w.Write(f);
        w.Write(r.Events.Count);
        foreach (var e in r.Events)
        {
            w.Write(e.Frame);
            w.Write((byte)e.Kind);
        }
        w.Write(r.Rebuilds.Count);
        foreach (var b in r.Rebuilds)
        {
            w.Write(b.Frame);
            w.Write(b.Level);
            w.Write(b.ClearCount);
            Words(w, b.Rng);
        }
        w.Write(r.Checkpoints.Count);
        foreach (uint c in r.Checkpoints) w.Write(c);
        w.Write(r.Ghost.Count);
        foreach (var g in r.Ghost)
        {
            w.Write(g.Time);
            Vector(w, g.Position);
        }
        var s = r.Summary;
        w.Write((byte)s.Outcome);
        w.Write(s.Score);
        w.Write(s.Coins);
        w.Write(s.Stars);
        w.Write(s.EndFrame);
        w.Write(s.Seconds);
        w.Write(s.StateHash);
        // The day is always written, with -1 for a run that was not on the daily track, so the
        // field has a fixed size.
        w.Write(r.DailyDay?.DayNumber ?? NotDaily);
        Text(w, r.PlayerId);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Day numbers start at 0, so -1 cannot be mistaken for a day.
    /// </summary>
    private const int NotDaily = -1;

    /// <summary>
    /// Initializer members are evaluated in the order written, so their order here must stay that
    /// of WriteBody.
    /// </summary>
    private static Replay ReadBody(byte[] body, ushort version)
    {
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        var replay = new Replay
        {
            BuildId = Text(r),
            Os = Text(r),
            Architecture = Text(r),
            RecordedAtTicks = r.ReadInt64(),
            Level = r.ReadInt32(),
            ClearCount = r.ReadInt32(),
            BuildLevel = r.ReadInt32(),
            BuildClearCount = r.ReadInt32(),
            LowSpeed = r.ReadSingle(),
            GameSpeed = AssistByte(r.ReadByte()),
            Skin = r.ReadInt32(),
            BuildRng = Words(r),
            StartRng = Words(r),
            BuildGravity = Vector(r),
            BuildAccumulator = r.ReadDouble(),
            BuildGameTime = r.ReadDouble(),
            BuildFrameDelta = r.ReadSingle(),
            StartFrame = r.ReadInt32(),
        };
        // Assist has no field of its own: byte 0 gives speed 100 and no assist, byte 70 gives
        // speed 70 and assist.
        replay.Assisted = replay.GameSpeed < 100;
        // The last argument is the smallest size of one item in bytes: a float here, 4 + 1 for an
        // event, 3 × 4 + 16 for a rebuild, 4 for a checkpoint, 4 + 12 for a ghost sample.
        int frames = Count(r, body.Length, 4);
        for (int i = 0; i < frames; i++) replay.Frames.Add(r.ReadSingle());
        int events = Count(r, body.Length, 5);
        for (int i = 0; i < events; i++)
        {
            int frame = r.ReadInt32();
            var kind = (ReplayEventKind)r.ReadByte();
            // A cast to an enum accepts any number, so an undefined kind has to be caught by hand.
            if (!Enum.IsDefined(kind)) throw new ReplayFileException("damaged (an unknown event)");
            replay.Events.Add(new ReplayEvent(frame, kind));
        }
        int rebuilds = Count(r, body.Length, 28);
        for (int i = 0; i < rebuilds; i++) replay.Rebuilds.Add(new ReplayRebuild(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), Words(r)));
        int checkpoints = Count(r, body.Length, 4);
        for (int i = 0; i < checkpoints; i++) replay.Checkpoints.Add(r.ReadUInt32());
        int ghost = Count(r, body.Length, 16);
        for (int i = 0; i < ghost; i++) replay.Ghost.Add(new GhostSample(r.ReadSingle(), Vector(r)));
        var outcome = (ReplayOutcome)r.ReadByte();
        if (!Enum.IsDefined(outcome)) throw new ReplayFileException("damaged (an unknown outcome)");
        replay.Summary = new ReplaySummary(outcome, r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadDouble(), r.ReadUInt64());
        // A version 1 body ends at the summary; its replay keeps the defaults, no daily day and an
        // empty player id.
        if (version >= 2)
        {
            int day = r.ReadInt32();
            // Checked first because FromDayNumber throws an argument exception for such a value,
            // which Decode does not translate.
            if (day != NotDaily && (day < DateOnly.MinValue.DayNumber || day > DateOnly.MaxValue.DayNumber))
                throw new ReplayFileException("damaged (a daily day out of range)");
            replay.DailyDay = day == NotDaily ? null : DateOnly.FromDayNumber(day);
            replay.PlayerId = Text(r);
        }
        if (r.BaseStream.Position != body.Length) throw new ReplayFileException("damaged (bytes after the summary)");
        // What passes has 0 <= StartFrame <= EndFrame < frame count, and rebuilds in frames 1 to
        // StartFrame. With 100 frames, an end frame of 99 passes and 100 does not. A film without
        // frames fails on the end frame.
        if (replay.Level < 1 || replay.BuildLevel < 1 || replay.Rebuilds.Any(b => b.Level < 1 || b.Frame < 1 || b.Frame > replay.StartFrame)
            || replay.StartFrame < 0 || replay.StartFrame >= Math.Max(1, replay.Frames.Count)
            || replay.Summary.EndFrame < replay.StartFrame || replay.Summary.EndFrame >= replay.Frames.Count)
            throw new ReplayFileException("damaged (its frames do not add up)");
        // The test is written as a negated range so that NaN, for which both comparisons are
        // false, is refused as well.
        foreach (float f in replay.Frames)
            if (!(f >= 0f && f <= 10f)) throw new ReplayFileException("damaged (a frame time out of range)");
        return replay;
    }

    /// <summary>
    /// Reads a list's count and refuses one whose items could not fit in the rest of the body,
    /// before the caller loops over it: with 40 bytes left, 10 frame times pass and 11 do not. The
    /// product is taken in 64 bits so that a huge count cannot overflow into a small one.
    /// </summary>
    private static int Count(BinaryReader r, int bodyLength, int itemBytes)
    {
        int n = r.ReadInt32();
        if (n < 0 || (long)n * itemBytes > bodyLength - r.BaseStream.Position) throw new ReplayFileException("damaged (a count runs past the end)");
        return n;
    }

    /// <summary>
    /// The length goes into a single byte, so at most 255 bytes of UTF-8 are kept; an empty string
    /// is one zero byte.
    /// </summary>
    private static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > 255) bytes = bytes[..255];
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    private static string Text(BinaryReader r)
    {
        int n = r.ReadByte();
        var bytes = r.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // shortfall is raised here for Decode to report.
        if (bytes.Length != n) throw new EndOfStreamException();
        return Encoding.UTF8.GetString(bytes);
    }

    private static void Words(BinaryWriter w, (uint A, uint B, uint C, uint D) s)
    {
        w.Write(s.A);
        w.Write(s.B);
        w.Write(s.C);
        w.Write(s.D);
    }

    private static (uint, uint, uint, uint) Words(BinaryReader r) => (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());

    private static void Vector(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 Vector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>The game speed of the assist byte: 0 is 100 %, 1 the old assist's 80 %, else the percent itself.</summary>
    private static int AssistByte(byte b) => b switch { 0 => 100, 1 => UserData.LegacyAssistSpeed, _ => Math.Min((int)b, 100) };
}
