using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The fonts text is drawn with: a TrueType sans-serif face found on the machine, regular and bold, each
/// rasterised at two sizes (with mipmaps, so smaller text stays smooth); or raylib's built-in font when there is
/// none, so a machine without fonts still runs.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private const int SmallSize = 48;
    private const int LargeSize = 128;

    private readonly List<Font> _loaded = new();
    private Font _regularSmall, _regularLarge, _boldSmall, _boldLarge;

    public bool IsTrueType { get; private set; }
    public string? Path { get; private set; }

    /// <summary>Codepoints rasterised from the TrueType font: printable ASCII, Latin-1 and a few symbols games use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x25B6, 0x2713, 0x2715, 0x2212, 0x2699 });
        return list.ToArray();
    }

    public void Load()
    {
        Path = FontFinder.Find(bold: false);
        string? boldPath = FontFinder.Find(bold: true) ?? Path;
        if (Path is not null && TryLoad(Path, out _regularSmall, out _regularLarge))
        {
            if (boldPath is null || boldPath == Path || !TryLoad(boldPath, out _boldSmall, out _boldLarge))
            {
                _boldSmall = _regularSmall;
                _boldLarge = _regularLarge;
            }
            IsTrueType = true;
            Kestrune.Engine.Log.Info($"fonts: {System.IO.Path.GetFileName(Path)}, {System.IO.Path.GetFileName(boldPath)}");
            return;
        }
        var builtIn = Raylib.GetFontDefault();
        _regularSmall = _regularLarge = _boldSmall = _boldLarge = builtIn;
        IsTrueType = false;
        Kestrune.Engine.Log.Info(Path is null ? "fonts: no TrueType font found; using the built-in font" : $"fonts: cannot load {Path}; using the built-in font");
    }

    private bool TryLoad(string path, out Font small, out Font large)
    {
        var cps = Codepoints();
        small = Raylib.LoadFontEx(path, SmallSize, cps, cps.Length);
        large = Raylib.LoadFontEx(path, LargeSize, cps, cps.Length);
        bool ok = Raylib.IsFontValid(small) && Raylib.IsFontValid(large) && small.GlyphCount > 1 && small.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!ok)
        {
            if (Raylib.IsFontValid(small) && small.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(small);
            if (Raylib.IsFontValid(large) && large.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(large);
            return false;
        }
        Smooth(ref small);
        Smooth(ref large);
        _loaded.Add(small);
        _loaded.Add(large);
        return true;
    }

    private static void Smooth(ref Font font)
    {
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Pick(float pixelSize, bool bold = false) =>
        pixelSize > SmallSize * 1.25f ? (bold ? _boldLarge : _regularLarge) : (bold ? _boldSmall : _regularSmall);

    /// <summary>Space between letters for a pixel size (raylib's built-in font wants some).</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : MathF.Max(1f, pixelSize / 10f);

    public void Dispose()
    {
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
        IsTrueType = false;
    }
}
