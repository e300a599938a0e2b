using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A text ready for raylib: its lines as null-terminated UTF-8, encoded once and kept until the text changes,
/// with line widths measured once per font and size. Drawing passes pinned bytes, so an unchanged text
/// costs no marshalling and no allocation per frame.
/// </summary>
internal sealed unsafe class TextBlock
{
    private byte[][] _lines = Array.Empty<byte[]>();
    private float[] _widths = Array.Empty<float>();
    private string? _text;
    private uint _measuredFont;
    private float _measuredSize = -1;
    private float _maxWidth;

    public int LineCount => _lines.Length;

    /// <summary>Re-encodes only when the string differs from the one held.</summary>
    public void Set(string? text)
    {
        text ??= "";
        if (ReferenceEquals(text, _text) || text == _text) return;
        _text = text;
        var parts = text.Split('\n');
        _lines = new byte[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            var s = parts[i].TrimEnd('\r');
            var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
            Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
            _lines[i] = bytes;
        }
        _widths = new float[parts.Length];
        _measuredSize = -1;
    }

    public string Text => _text ?? "";

    private void Measure(Font font, float size, float spacing)
    {
        if (_measuredSize == size && _measuredFont == font.Texture.Id) return;
        _maxWidth = 0;
        for (int i = 0; i < _lines.Length; i++)
        {
            fixed (byte* p = _lines[i])
                _widths[i] = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
            _maxWidth = MathF.Max(_maxWidth, _widths[i]);
        }
        _measuredSize = size;
        _measuredFont = font.Texture.Id;
    }

    /// <summary>Width and height of the whole block.</summary>
    public Vector2 Size(Font font, float size, float spacing, float lineHeight)
    {
        Measure(font, size, spacing);
        return new Vector2(_maxWidth, _lines.Length * lineHeight);
    }

    /// <summary>
    /// Draws the block inside <paramref name="rect"/>; <paramref name="alignX"/> and <paramref name="alignY"/>
    /// are 0 (left/top), 0.5 (centre) or 1 (right/bottom).
    /// </summary>
    public void Draw(Font font, Rectangle rect, float size, float spacing, float alignX, float alignY, Color color)
    {
        if (_lines.Length == 0) return;
        Measure(font, size, spacing);
        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * (_lines.Length - 1) + size;
        float y = rect.Y + (rect.Height - blockHeight) * alignY;
        for (int i = 0; i < _lines.Length; i++, y += lineHeight)
        {
            if (_lines[i].Length <= 1) continue;
            float x = rect.X + (rect.Width - _widths[i]) * alignX;
            fixed (byte* p = _lines[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
        }
    }

    /// <summary>
    /// Draws the block around the origin of the current matrix (3D text, y down): each line starts at
    /// −<paramref name="alignX"/> × its width, the block's top at −<paramref name="alignY"/> × its height.
    /// </summary>
    public void DrawAnchored(Font font, float size, float spacing, float alignX, float alignY, Color color)
    {
        if (_lines.Length == 0) return;
        Measure(font, size, spacing);
        float lineHeight = size * 1.15f;
        float blockHeight = lineHeight * (_lines.Length - 1) + size;
        float y = -blockHeight * alignY;
        for (int i = 0; i < _lines.Length; i++, y += lineHeight)
        {
            if (_lines[i].Length <= 1) continue;
            fixed (byte* p = _lines[i])
                Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(-_widths[i] * alignX, y), size, spacing, color);
        }
    }
}
