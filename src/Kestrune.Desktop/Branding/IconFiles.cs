using System.Buffers.Binary;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// The icon as each system wants it, chosen by the file's extension: a PNG of one size, a Windows <c>.ico</c>
/// (16–256 px, each entry a PNG) or a macOS <c>.icns</c> (16–1024 px, PNG entries).
/// </summary>
public static class IconFiles
{
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // The icns entry types that hold PNG data, by pixel size.
    private static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    public static byte[] Png(int size) => PngFile.Encode(IconPainter.Paint(size), size, size);

    /// <summary>Writes the icon to <paramref name="file"/>: .ico and .icns hold every size their system uses,
    /// anything else is one PNG of <paramref name="size"/> pixels.</summary>
    public static void Write(string file, int size)
    {
        byte[] bytes = Path.GetExtension(file).ToLowerInvariant() switch
        {
            ".ico" => Ico(),
            ".icns" => Icns(),
            _ => Png(size),
        };
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(file, bytes);
    }

    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);  // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return s.ToArray();
    }

    public static byte[] Icns()
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        int total = 8 + entries.Sum(e => 8 + e.Data.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(bytes, at + 8);
            at += 8 + data.Length;
        }
        return bytes;
    }
}
