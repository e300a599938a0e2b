using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>Where the demo's things land on a screen of a given size, worked out headless from the scene's own camera and UI layout.</summary>
internal sealed record DemoLayout(Vector2 TileProbe, Vector2 RightObstacle, Vector2 LeftMirror, RectF ButtonRect, RectF LabelRect, Vector3 LitTileColor)
{
    /// <param name="uiColumn">the window's UI column (left, width) when it is wider than portrait.</param>
    public static DemoLayout For(int width, int height, (int Left, int Width)? uiColumn = null)
    {
        using var host = new HeadlessHost();
        using var column = new ColumnScope(uiColumn);
        Screen.Width = width;
        Screen.Height = height;
        DemoScene.Register();
        SceneManager.Load(DemoScene.Name);
        host.Step();
        var cam = Camera.Main!;
        Vector2 At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world, width, height);
            return new Vector2(p.X, p.Y);
        }
        // An open spot on the first tile's top (left lane, well before the ball and the obstacles).
        var tile = At(new Vector3(-1f, 0f, 0.5f));
        var face = DemoScene.RightObstaclePosition - new Vector3(0f, 0f, 0.4f); // the face towards the camera
        var right = At(face);
        var mirror = At(face with { X = -face.X });
        var button = GameObject.Find(DemoUi.ButtonName)!.GetComponent<UiRect>()!.ScreenRect;
        var label = GameObject.Find(DemoUi.ButtonName)!.Transform.GetChild(0).GetComponent<UiRect>()!.ScreenRect;

        // The lit shader's colour for an upward face: base × (ambient + diffuse × light × (1 − ambient)).
        var c = DemoScene.TileColor;
        var amb = RenderSettings.AmbientColor;
        float diffuse = MathF.Max(0f, Vector3.Dot(Vector3.UnitY, -Vector3.Normalize(RenderSettings.LightDirection)));
        var lit = new Vector3(c.R * (amb.R + diffuse * (1 - amb.R)), c.G * (amb.G + diffuse * (1 - amb.G)), c.B * (amb.B + diffuse * (1 - amb.B))) * 255f;
        return new DemoLayout(tile, right, mirror, button, label, lit);
    }
}

internal sealed class ColumnScope : IDisposable
{
    public ColumnScope((int Left, int Width)? column)
    {
        if (column is { } c) Screen.SetUiColumn(c.Left, c.Width);
    }

    public void Dispose() => Screen.SetUiColumn(0, 0);
}
