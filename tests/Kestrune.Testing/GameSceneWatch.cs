using Kestrune.Engine;
using Kestrune.Game.Content;

namespace Kestrune.Testing;

/// <summary>
/// Lets tests and benchmarks add their own objects (a pilot, a probe) to every load of scene "Game", right after
/// its content is built. <see cref="Install"/> registers the scene again with the hook around the game's own
/// builder; call it after <see cref="GameContent.Start"/>, which registers the plain one, and before "Game" loads.
/// </summary>
public static class GameSceneWatch
{
    public static event Action<Scene>? Built;

    public static void Install() => SceneManager.Register(GameScene.Name, scene =>
    {
        GameScene.Build();
        Built?.Invoke(scene);
    });
}
