using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A text ready for raylib: its lines as null-terminated UTF-8 with their widths, made once and kept until the
/// text, font, size or wrap width change. Drawing passes pinned bytes, so an unchanged text costs no marshalling
/// and no allocation per frame.
/// </summary>
internal sealed unsafe class TextBlock
{
    private byte[][] _lines = Array.Empty<byte[]>();
    private float[] _widths = Array.Empty<float>();
    private string? _text;
    private uint _font;
    private float _size = -1;
    private float _wrapWidth = -1;
    private float _maxWidth;

    public int LineCount => _lines.Length;
    public string Text => _text ?? "";

    /// <summary>Widest line after the latest layout.</summary>
    public float Width => _maxWidth;

    /// <summary>Bumped whenever the lines are remade (tests watch it).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Lays the text out for a font and size: lines break at '\n' and, when <paramref name="wrapWidth"/> is positive,
    /// at spaces where a line would grow wider than it. Does nothing when nothing changed.
    /// </summary>
    public void Layout(string? text, Font font, float size, float spacing, float wrapWidth = 0f)
    {
        text ??= "";
        if (wrapWidth <= 0f) wrapWidth = 0f;
        if (_font == font.Texture.Id && _size == size && _wrapWidth == wrapWidth && (ReferenceEquals(text, _text) || text == _text)) return;
        _text = text;
        _font = font.Texture.Id;
        _size = size;
        _wrapWidth = wrapWidth;
        Builds++;

        var lines = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            var paragraph = raw.TrimEnd('\r');
            if (wrapWidth <= 0f || Measure(font, paragraph, size, spacing) <= wrapWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(font, candidate, size, spacing) > wrapWidth)
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }
            lines.Add(line.ToString());
        }

        _lines = new byte[lines.Count][];
        _widths = new float[lines.Count];
        _maxWidth = 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var s = lines[i];
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
            _lines[i] = bytes;
            fixed (byte* p = bytes)
                _widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
            _maxWidth = MathF.Max(_maxWidth, _widths[i]);
        }
    }

    private static float Measure(Font font, string s, float size, float spacing) =>
        s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, size, spacing).X;

    /// <summary>Height of the laid-out block for a line advance.</summary>
    public float Height(float size, float lineAdvance) => _lines.Length == 0 ? 0f : lineAdvance * (_lines.Length - 1) + size;

    /// <summary>
    /// Draws the laid-out block inside <paramref name="rect"/> (screen pixels); <paramref name="alignX"/> and
    /// <paramref name="alignY"/> are 0 (left/top), 0.5 (centre) or 1 (right/bottom).
    /// </summary>
    public void Draw(Font font, Rectangle rect, float size, float spacing, float lineAdvance, float alignX, float alignY, Color color)
    {
        if (_lines.Length == 0) return;
        float y = rect.Y + (rect.Height - Height(size, lineAdvance)) * alignY;
        for (int i = 0; i < _lines.Length; i++, y += lineAdvance)
        {
            if (_lines[i].Length <= 1) continue;
            float x = rect.X + (rect.Width - _widths[i]) * alignX;
            fixed (byte* p = _lines[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
        }
    }

    /// <summary>
    /// Draws the laid-out block around the origin of the current matrix (3D text, y down): each line starts at
    /// −<paramref name="alignX"/> × its width, the block's top at −<paramref name="alignY"/> × its height.
    /// </summary>
    public void DrawAnchored(Font font, float size, float spacing, float lineAdvance, float alignX, float alignY, Color color)
    {
        if (_lines.Length == 0) return;
        float y = -Height(size, lineAdvance) * alignY;
        for (int i = 0; i < _lines.Length; i++, y += lineAdvance)
        {
            if (_lines[i].Length <= 1) continue;
            fixed (byte* p = _lines[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(-_widths[i] * alignX, y), size, spacing, color);
        }
    }
}
