/*
 * Paints one frame of UI from the engine's draw list. Draw walks the list, sending images to
 * DrawImage and texts to DrawText, then adds the focus rings on top with no clip in force. Each of
 * these only queues geometry in raylib's batch, so the batch is flushed wherever culling or shader
 * state changes, and that order must be kept. SetClip tracks the open scissor rectangle across
 * items, and each image or text sets its own clip before drawing.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the engine's UI over the picture: the UI system's draw list back to front, images as procedural sprites
/// (or plain rectangles) tinted by their effective colour, texts in the TrueType font laid out once per change,
/// scroll-view clips as scissor rectangles, and partial fills (horizontal, vertical, radial).
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly World _world;
    private readonly FontLibrary _fonts;
    private readonly SpritePainter _sprites;
    /// <summary>
    /// Null when the library gives no "uifill" shader; DrawImage then draws a radially filled image
    /// whole.
    /// </summary>
    private readonly GpuShader? _radial;
    private readonly int _radialCentre = -1, _radialFill = -1;
    /// <summary>
    /// Keyed weakly by the text object, so a layout lasts as long as its UiText and needs no
    /// removal when the element goes.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, TextBlock> _texts = new();
    /// <summary>
    /// These two mirror raylib's scissor state, so only SetClip may open or close the scissor while
    /// Draw runs.
    /// </summary>
    private bool _scissor;
    private Rectangle _scissorRect;

    public UiPainter(World world, FontLibrary fonts, ShaderLibrary shaders)
    {
        _world = world;
        _fonts = fonts;
        _sprites = new SpritePainter(fonts);
        _radial = shaders.FullScreen("uifill");
        if (_radial is not null)
        {
            _radialCentre = _radial.Location("centre");
            _radialFill = _radial.Location("fillAmount");
        }
    }

    /// <summary>Texts laid out again in the latest frames (a text that does not change is laid out once).</summary>
    public int TextLayouts { get; private set; }

    public void Draw()
    {
        var ui = UiSystem.For(_world);
        var list = ui.DrawList;
        // An empty list also skips the focus rings and leaves the render state untouched.
        if (list.Count == 0) return;
        // Triangles already queued are drawn with whatever state holds at the flush, so they go
        // out before culling is switched off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _scissor = false;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Color.A <= 0f) continue;
            var rect = ToRectangle(item.ScreenRect);
            var clip = item.HasClip ? ToRectangle(item.ClipRect) : (Rectangle?)null;
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, rect, clip, item.Color);
                    break;
                case UiText text:
                    SetClip(clip);
                    DrawText(text, rect, item.Scale, item.Color);
                    break;
            }
        }
        // The rings stand outside their element, so a scroll view's clip left open here would cut
        // them.
        SetClip(null);
        if (ui.Scan.Focused is not null) DrawFocusRing(ui.Scan.FocusedRect);
        DrawFocusRing(ui.Focus.FocusedRect);
        // The queued UI must go out while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The switch scan's and the keyboard's focus: a thick amber ring with a dark edge either side, so it
    /// reads on light and dark faces alike (one of the two bands stands 3:1 against anything), a little outside the
    /// focused element.</summary>
    private static void DrawFocusRing(RectF r)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        // At a height of 1080 the unit is 3.375 pixels; at 640 and below it stays at 2.
        float unit = MathF.Max(2f, Screen.Height / 320f);
        var outer = new Rectangle(r.X - unit * 3f, r.Y - unit * 3f, r.Width + unit * 6f, r.Height + unit * 6f);
        Raylib.DrawRectangleLinesEx(outer, unit * 3f, MaterialBinding.ToColor(UiFocus.RingEdge));
        // The dark band is 3 units thick and ends at the element's edge. The core is 2 units thick
        // and starts half a unit in, which leaves half a unit of dark on both sides.
        var ring = new Rectangle(outer.X + unit * 0.5f, outer.Y + unit * 0.5f, outer.Width - unit, outer.Height - unit);
        Raylib.DrawRectangleLinesEx(ring, unit * 2f, MaterialBinding.ToColor(UiFocus.RingCore));
    }

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private void SetClip(Rectangle? clip)
    {
        if (clip is null)
        {
            if (!_scissor) return;
            Raylib.EndScissorMode();
            _scissor = false;
            return;
        }
        var c = clip.Value;
        // Neighbours under the same clip share one scissor, as each BeginScissorMode breaks the
        // batch.
        if (_scissor && c.X == _scissorRect.X && c.Y == _scissorRect.Y && c.Width == _scissorRect.Width && c.Height == _scissorRect.Height) return;
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        _scissor = true;
        _scissorRect = c;
    }

    /// <summary>
    /// A null second rectangle means no limit. Rectangles that do not meet give zero width or
    /// height, never a negative size.
    /// </summary>
    private static Rectangle Intersect(Rectangle a, Rectangle? b)
    {
        if (b is not { } c) return a;
        float x0 = MathF.Max(a.X, c.X), y0 = MathF.Max(a.Y, c.Y);
        float x1 = MathF.Min(a.X + a.Width, c.X + c.Width), y1 = MathF.Min(a.Y + a.Height, c.Y + c.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private void DrawImage(UiImage image, Rectangle rect, Rectangle? clip, ColorF color)
    {
        var sprite = image.Sprite;
        // Fits the sprite inside the rectangle, centred: with aspect 1, 200 by 100 becomes 100 by
        // 100, moved right by 50. This comes before the fill, so the fill is measured on the
        // fitted rectangle.
        if (image.PreserveAspect && sprite is { AspectRatio: > 0f } && rect.Height > 0f)
        {
            float want = sprite.AspectRatio, have = rect.Width / rect.Height;
            if (have > want)
            {
                float w = rect.Height * want;
                rect = new Rectangle(rect.X + (rect.Width - w) / 2f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / want;
                rect = new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2f, rect.Width, h);
            }
        }

        float fill = image.FillAmount;
        if (fill <= 0f) return;
        if (fill >= 1f)
        {
            SetClip(clip);
            _sprites.Draw(sprite, rect, color);
            return;
        }
        switch (image.FillMethod)
        {
            case ImageFillMethod.Horizontal:
                // The sprite keeps its full size and only the clip narrows, so its shape is cut
                // rather than squashed.
                SetClip(Intersect(new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height), clip));
                _sprites.Draw(sprite, rect, color);
                break;
            case ImageFillMethod.Vertical:
                float h = rect.Height * fill;
                // Fills from the bottom up: height 100 at 0.3 shows the lowest 30 pixels.
                SetClip(Intersect(new Rectangle(rect.X, rect.Y + rect.Height - h, rect.Width, h), clip));
                _sprites.Draw(sprite, rect, color);
                break;
            default:
                SetClip(clip);
                if (_radial is null)
                {
                    _sprites.Draw(sprite, rect, color);
                    break;
                }
                // Uniforms hold for a whole batch, so earlier sprites are flushed first, and
                // EndShaderMode flushes this one before another image sets its own values.
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(_radial.Shader);
                // Framebuffer pixels have y up.
                _radial.Set(_radialCentre, new Vector2(rect.X + rect.Width / 2f, Rlgl.GetFramebufferHeight() - (rect.Y + rect.Height / 2f)));
                _radial.Set(_radialFill, fill);
                _sprites.Draw(sprite, rect, color);
                Raylib.EndShaderMode();
                break;
        }
    }

    private void DrawText(UiText text, Rectangle rect, float scale, ColorF color)
    {
        float size = MathF.Max(1f, text.FontSize * scale);
        var font = _fonts.Pick(size, text.Bold);
        float spacing = _fonts.Spacing(size);
        var block = _texts.GetValue(text, static _ => new TextBlock());
        // Layout raises Builds only when it lays the text out again, which is how TextLayouts
        // counts real work.
        int before = block.Builds;
        block.Layout(text.Text, font, size, spacing, text.Wrap ? rect.Width : 0f);
        if (block.Builds != before) TextLayouts++;
        var (ax, ay) = WorldBatches.Align(text.Alignment);
        if (text.Outline.A > 0f)
        {
            // The rim: the text in its colour at eight offsets around it, faded with the text.
            float fade = text.Color.A > 0f ? color.A / text.Color.A : 1f;
            // The ratio of effective to own alpha is the fade from outside the text: own 0.8 drawn
            // at 0.4 gives 0.5, which halves the rim's alpha too.
            var rim = MaterialBinding.ToColor(text.Outline.WithAlpha(text.Outline.A * fade));
            // The factor 0.7071 keeps the diagonal copies at the same distance, w, as the straight
            // ones.
            float w = MathF.Max(1f, size * text.OutlineWidth), d = w * 0.7071f;
            ReadOnlySpan<Vector2> offsets = [new(w, 0f), new(-w, 0f), new(0f, w), new(0f, -w), new(d, d), new(-d, d), new(d, -d), new(-d, -d)];
            foreach (var o in offsets)
                block.Draw(font, new Rectangle(rect.X + o.X, rect.Y + o.Y, rect.Width, rect.Height), size, spacing, size * text.LineSpacing, ax, ay, rim);
        }
        // Drawn after the rim copies, so the face covers their middle and only the edge shows.
        block.Draw(font, rect, size, spacing, size * text.LineSpacing, ax, ay, MaterialBinding.ToColor(color));
    }

    public void Dispose() { }
}
