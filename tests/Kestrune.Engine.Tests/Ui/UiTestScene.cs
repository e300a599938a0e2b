using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Ui;

/// <summary>Builds small canvases for the UI tests.</summary>
internal static class UiTestScene
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element pinned at <paramref name="anchor"/> (fractions of the parent) with its centre there.</summary>
    public static UiRect MakeRect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, keepWorld: false);
        var rect = go.AddComponent<UiRect>();
        rect.SetAnchor(anchor, size, position);
        return rect;
    }

    public static UiImage MakeImage(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rect = MakeRect(name, parent, anchor, size, position);
        return rect.GameObject.AddComponent<UiImage>();
    }

    public static UiButton MakeButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = MakeImage(name, parent, anchor, size, position);
        return image.GameObject.AddComponent<UiButton>();
    }

    /// <summary>The screen pixel at the centre of a rectangle.</summary>
    public static Vector2 CenterOf(UiRect rect) => rect.ScreenRect.Center;
}
