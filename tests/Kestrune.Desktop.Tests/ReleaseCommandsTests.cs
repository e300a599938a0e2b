/*
 * Runs the packaging commands in-process through Program.Run with captured output, and calls
 * IconFiles directly for the icon containers. The ICO and ICNS bytes are walked by hand, following
 * their offsets and lengths, so a wrong header or table entry fails here. The manual page is
 * checked against the program's own help text, which makes a newly listed option fail until the
 * page has it too.
 */
using System.Buffers.Binary;
using System.Text;
using Raylib_cs;

namespace Kestrune.Desktop.Tests;

/// <summary>What the release build runs at packaging time: the version line, the icon files and the manual page.</summary>
public class ReleaseCommandsTests
{
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(args, KestruneGame.Setup(output), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void VersionPrintsTheVersionTheBuildAndTheRuntime()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        // The build is either 7 to 12 lowercase hex digits or the word dev, and the pattern spans
        // the whole output, so an extra line fails.
        Assert.Matches(@"^kestrune \d+\.\d+\.\d+\S* \(build ([0-9a-f]{7,12}|dev)\) on \.NET \d+\.\d+\.\d+\S*, \S+-\S+\r?\n$", output);
    }

    [Fact]
    public void TheIconIsAPictureOnATransparentBackground()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("kestrune-icon-").FullName, "icon.png");
        Assert.Equal(0, Run("--render-icon", "48", file).Code);
        byte[] png = File.ReadAllBytes(file);
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((48, 48), (image.Width, image.Height));
            var corner = Raylib.GetImageColor(image, 0, 0);
            var middle = Raylib.GetImageColor(image, 24, 30);
            // Alpha 0 in the corner and 255 near the middle tell a cut-out picture from a filled
            // square.
            Assert.Equal(0, corner.A);
            Assert.Equal(255, middle.A);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void IcoAndIcnsHoldEverySizeTheirSystemsUse()
    {
        byte[] ico = IconFiles.Ico();
        // The ICO header is 6 bytes with the image count at offset 4; 16-byte directory entries
        // follow, so entry 2 starts at 6 + 32 = 38.
        Assert.Equal(IconFiles.IcoSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < IconFiles.IcoSizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i);
            // The width is a single byte, in which 256 does not fit and is stored as 0.
            int width = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(IconFiles.IcoSizes[i], width);
            Assert.True(offset + length <= ico.Length);
            Assert.Equal(0x89, ico[offset]); // each image a PNG
            // A PNG's width is big-endian at byte 16, after the 8-byte signature and the IHDR
            // chunk's length and type.
            Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(ico.AsSpan(offset + 16)));
        }

        byte[] icns = IconFiles.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each element's length counts its own 8-byte header, so adding it lands on the next type
        // code; the first follows the 8-byte file header.
        for (int at = 8; at < icns.Length; at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4)))
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
        Assert.Equal(new[] { "icp4", "icp5", "icp6", "ic07", "ic08", "ic09", "ic10" }, types);
    }

    [Fact]
    public void TheManualPageListsEveryOptionOfTheHelp()
    {
        var (_, help, _) = Run("--help");
        var (code, man, _) = Run("--man-page");
        Assert.Equal(0, code);
        Assert.StartsWith(".TH KESTRUNE 6 ", man);
        var options = System.Text.RegularExpressions.Regex.Matches(help, @"^  (--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToList();
        // An empty match list would let the loop below pass without checking anything.
        Assert.Contains("--render-icon", options);
        // The page escapes hyphens for roff, so --man-page is looked for as \-\-man\-page.
        foreach (var option in options) Assert.Contains(".B " + option.Replace("-", "\\-"), man);
        // roff reads a line that starts with a dot or a quote as a request
        Assert.DoesNotContain(man.Split('\n'), l => l.StartsWith('\'') || (l.StartsWith('.') && !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\.(TH|SH|TP|B|I)( |$)")));
    }

    [Theory]
    [InlineData("--render-icon 7 a.png", "at least 8")]
    [InlineData("--render-icon 5000 a.png", "at most 4096")]
    [InlineData("--render-icon 64", "two values")]
    public void BadIconRequestsAreOneLine(string line, string says)
    {
        // Splitting at spaces makes the arguments, so the last case passes a size without a file
        // name.
        var (code, _, errors) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(says, errors);
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
