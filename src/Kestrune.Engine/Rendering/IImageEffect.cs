namespace Kestrune.Engine;

/// <summary>
/// A full-screen pass over a camera's finished picture, implemented by a behaviour on the camera's object.
/// Called once per rendered frame of that camera with the rendered picture and the image to write; the
/// implementation writes <paramref name="destination"/>, normally with <see cref="Graphics.Blit"/>.
/// Several effects on one camera run in component order, each reading the previous one's output.
/// </summary>
public interface IImageEffect
{
    void OnImage(RenderImage source, RenderImage destination);
}
