using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The fonts text is drawn with: a TrueType font found on the machine, rasterised at two sizes
/// (with mipmaps, so smaller text stays smooth), or raylib's built-in font when there is none.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private const int SmallSize = 48;
    private const int LargeSize = 128;

    private Font _small;
    private Font _large;

    public bool IsTrueType { get; private set; }
    public string? Path { get; private set; }

    /// <summary>Codepoints rasterised from the TrueType font: printable ASCII, Latin-1 and a few symbols games use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x25B6, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void Load()
    {
        Path = FontFinder.Find();
        if (Path is not null)
        {
            var cps = Codepoints();
            _small = Raylib.LoadFontEx(Path, SmallSize, cps, cps.Length);
            _large = Raylib.LoadFontEx(Path, LargeSize, cps, cps.Length);
            if (Raylib.IsFontValid(_small) && Raylib.IsFontValid(_large) && _small.GlyphCount > 1)
            {
                IsTrueType = true;
                Smooth(ref _small);
                Smooth(ref _large);
                Kestrune.Engine.Log.Info($"fonts: {System.IO.Path.GetFileName(Path)}");
                return;
            }
            if (Raylib.IsFontValid(_small)) Raylib.UnloadFont(_small);
            if (Raylib.IsFontValid(_large)) Raylib.UnloadFont(_large);
        }
        _small = _large = Raylib.GetFontDefault();
        IsTrueType = false;
        Kestrune.Engine.Log.Info(Path is null ? "fonts: no TrueType font found; using the built-in font" : $"fonts: cannot load {Path}; using the built-in font");
    }

    private static void Smooth(ref Font font)
    {
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Pick(float pixelSize) => pixelSize > SmallSize * 1.25f ? _large : _small;

    /// <summary>Space between letters for a pixel size (raylib's built-in font wants more).</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : MathF.Max(1f, pixelSize / 10f);

    public void Dispose()
    {
        if (IsTrueType)
        {
            Raylib.UnloadFont(_small);
            Raylib.UnloadFont(_large);
        }
        IsTrueType = false;
    }
}
