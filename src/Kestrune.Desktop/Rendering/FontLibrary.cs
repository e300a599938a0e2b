using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The fonts text is drawn with: a TrueType sans-serif face found on the machine, regular and bold, each
/// rasterised at two sizes (with mipmaps, so smaller text stays smooth); or raylib's built-in font when there is
/// none, so a machine without fonts still runs. Rasterising the four atlases and making their mipmaps needs no GPU,
/// so <see cref="Prepare"/> starts it on a worker thread before the window opens, and <see cref="Load"/> (with the
/// window open) waits for it and only uploads the atlases with their levels.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    private const int SmallSize = 48;
    private const int LargeSize = 128;

    /// <summary>Space around each glyph in an atlas, as raylib's own loader leaves it.</summary>
    private const int GlyphPadding = 4;

    private readonly List<Font> _loaded = new();
    private Font _regularSmall, _regularLarge, _boldSmall, _boldLarge;
    private Task<Faces>? _rasterising;

    public bool IsTrueType { get; private set; }
    public string? Path { get; private set; }

    /// <summary>One face at one size, rasterised: its glyphs (each with its own image), their places in the atlas,
    /// and the atlas image, all in raylib's memory; a font once the atlas is uploaded.</summary>
    private readonly record struct Atlas(int Size, int Count, nint Glyphs, nint Recs, Image Image)
    {
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = Size,
                GlyphCount = Count,
                GlyphPadding = GlyphPadding,
                Glyphs = (GlyphInfo*)Glyphs,
                Recs = (Rectangle*)Recs,
                Texture = Raylib.LoadTextureFromImage(Image),
            };
            Raylib.UnloadImage(Image);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadImage(Image);
            Raylib.UnloadFontData((GlyphInfo*)Glyphs, Count);
            Raylib.MemFree((void*)Recs);
        }
    }

    /// <summary>The two faces' atlases (a face that could not be read has none).</summary>
    private sealed record Faces(string? Regular, string? Bold, Atlas? RegularSmall, Atlas? RegularLarge, Atlas? BoldSmall, Atlas? BoldLarge)
    {
        public void Free()
        {
            foreach (var a in new[] { RegularSmall, RegularLarge, BoldSmall, BoldLarge }) a?.Free();
        }
    }

    /// <summary>Codepoints rasterised from the TrueType font: printable ASCII, Latin-1 and a few symbols games use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x266A, 0x25B6, 0x2713, 0x2715, 0x2212, 0x2699 });
        return list.ToArray();
    }

    /// <summary>Finds the font files and starts rasterising them on a worker thread. Call before the window opens:
    /// the lookup may start fc-match (both faces are asked at once), which must not run beside a live GL context.</summary>
    public static FontLibrary Prepare()
    {
        FontFinder.StartLookup();
        string? regular = FontFinder.Find(bold: false);
        string? boldPath = FontFinder.Find(bold: true) ?? regular;
        var library = new FontLibrary();
        library._rasterising = Task.Run(() => Rasterise(regular, boldPath));
        return library;
    }

    private static Faces Rasterise(string? regular, string? bold)
    {
        var cps = Codepoints();
        if (regular is null) return new Faces(null, bold, null, null, null, null);
        var (rs, rl) = (Rasterise(regular, SmallSize, cps), Rasterise(regular, LargeSize, cps));
        var (bs, bl) = bold is null || bold == regular ? (null, null) : (Rasterise(bold, SmallSize, cps), Rasterise(bold, LargeSize, cps));
        return new Faces(regular, bold, rs, rl, bs, bl);
    }

    /// <summary>What raylib's own font loader does before it uploads the atlas (no GPU call in it).</summary>
    private static Atlas? Rasterise(string path, int size, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (recs is null || image.Width == 0)
        {
            Raylib.UnloadImage(image);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // Each glyph keeps its own image cut from the atlas, as raylib's loader leaves it (text drawn into images uses them).
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
        }
        // The mipmaps are made here too, on the CPU: the upload then carries every level, where having the GL make
        // them cost the main thread about 200 ms on a software renderer (the worker takes about 60 ms).
        Raylib.ImageMipmaps(ref image);
        return new Atlas(size, codepoints.Length, (nint)glyphs, (nint)recs, image);
    }

    /// <summary>With the window open: takes the fonts <see cref="Prepare"/> rasterised (rasterising them now if it
    /// was not called), or raylib's built-in font.</summary>
    public void Load()
    {
        var faces = _rasterising?.Result ?? Rasterise(FontFinder.Find(bold: false), FontFinder.Find(bold: true) ?? FontFinder.Find(bold: false));
        _rasterising = null;
        Path = faces.Regular;
        if (faces.RegularSmall is { } rs && faces.RegularLarge is { } rl)
        {
            (_regularSmall, _regularLarge) = (Take(rs), Take(rl));
            if (faces.BoldSmall is { } bs && faces.BoldLarge is { } bl) (_boldSmall, _boldLarge) = (Take(bs), Take(bl));
            else (_boldSmall, _boldLarge) = (_regularSmall, _regularLarge);
            if (_loaded.TrueForAll(f => f.Texture.Id != 0))
            {
                IsTrueType = true;
                Kestrune.Engine.Log.Info($"fonts: {System.IO.Path.GetFileName(Path)}, {System.IO.Path.GetFileName(faces.Bold)}");
                return;
            }
            foreach (var f in _loaded) Raylib.UnloadFont(f); // the driver took no atlas: the built-in font serves
            _loaded.Clear();
        }
        else faces.Free();
        var builtIn = Raylib.GetFontDefault();
        _regularSmall = _regularLarge = _boldSmall = _boldLarge = builtIn;
        IsTrueType = false;
        Kestrune.Engine.Log.Info(Path is null ? "fonts: no TrueType font found; using the built-in font" : $"fonts: cannot load {Path}; using the built-in font");
    }

    private Font Take(Atlas atlas)
    {
        var font = atlas.Upload();
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        _loaded.Add(font);
        return font;
    }

    /// <summary>The font to draw text of this pixel size with.</summary>
    public Font Pick(float pixelSize, bool bold = false) =>
        pixelSize > SmallSize * 1.25f ? (bold ? _boldLarge : _regularLarge) : (bold ? _boldSmall : _regularSmall);

    /// <summary>Space between letters for a pixel size (raylib's built-in font wants some).</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : MathF.Max(1f, pixelSize / 10f);

    public void Dispose()
    {
        // Prepared but never loaded (the window did not open): the worker's atlases are freed, not uploaded.
        if (_rasterising is { } pending) pending.Result.Free();
        _rasterising = null;
        foreach (var f in _loaded) Raylib.UnloadFont(f);
        _loaded.Clear();
        IsTrueType = false;
    }
}
