using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>Draws the engine's UI widgets over the picture.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly World _world;
    private readonly FontLibrary _fonts;

    public UiPainter(World world, FontLibrary fonts)
    {
        _world = world;
        _fonts = fonts;
    }

    public void Draw() { }

    public void Dispose() { }
}
