using Kestrune.Engine;

namespace Kestrune.Game;

/// <summary>Registers the game's scenes with the engine. The first scene to load is <see cref="FirstScene"/>.</summary>
public static class GameContent
{
    public static string FirstScene => GameScene.Name;

    public static void Register()
    {
        SceneManager.Register(GameScene.Name, GameScene.Build);
    }

    /// <summary>Starts a fresh game process in the running world: progress loaded anew from the store, scenes
    /// registered, first scene loaded.</summary>
    public static void Start()
    {
        Register();
        UserData.ResetForNewProcess();
        UserData.Init();
        SceneManager.Load(FirstScene);
    }
}
