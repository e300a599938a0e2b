using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Content;

/// <summary>Registers the game's scenes with the engine. The first scene to load is the boot scene, which loads
/// the progress and the data tables, signs in and then enters "Game".</summary>
public static class GameContent
{
    public static string FirstScene => BootScene.Name;

    public static void Register()
    {
        SceneManager.Register(BootScene.Name, _ => BootScene.Build());
        SceneManager.Register(GameScene.Name, _ => GameScene.Build());
    }

    /// <summary>Starts a fresh game process in the running world: the game's static state as a new process has
    /// it, scenes registered, the boot scene loaded.</summary>
    public static void Start()
    {
        ResetForNewProcess();
        Register();
        SceneManager.Load(FirstScene);
    }

    /// <summary>Back to the static state of a fresh process (tests and benchmarks start many in one).</summary>
    public static void ResetForNewProcess()
    {
        UserData.ResetForNewProcess();
        TableDataMgr.ResetForNewProcess();
        StartScene.loginEnd = false;
        SocialManager.ResetForNewProcess();
        Shop.tick = 0;
    }
}
