using Kestrune.Engine;
using Kestrune.Game.Content;
using Kestrune.Game.Frontend;
using Kestrune.Game.Run;
using Kestrune.Testing;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>A fresh game process in a headless host, as the groups that play the game start it.</summary>
public static class BenchGame
{
    /// <summary>Memory store (or the real files of <paramref name="data"/>) at <paramref name="level"/> cleared
    /// <paramref name="cleared"/> times, the shared generator seeded, the boot scene run until scene "Game" is up;
    /// the bot plays when <paramref name="autoplay"/> is set, with assist when <paramref name="assist"/> is, at the
    /// player's game speed <paramref name="gameSpeed"/> (percent); <paramref name="beforeStart"/> runs in the new world
    /// just before the boot scene (services a tour needs).</summary>
    public static HeadlessHost Launch(ulong seed, int level, int cleared, bool autoplay, bool assist = false, RealData? data = null, int gameSpeed = 100,
        Action? beforeStart = null)
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        beforeStart?.Invoke();
        Start(seed, level, cleared, autoplay, assist, data, gameSpeed);
        host.RunUntil(InGame, 600);
        return host;
    }

    /// <summary>Starts the game in the world just made (a headless or a windowed host's): the launch's options,
    /// then the boot scene.</summary>
    public static void Start(ulong seed, int level, int cleared, bool autoplay, bool assist = false, RealData? data = null, int gameSpeed = 100)
    {
        if (data is not null)
        {
            data.Install(level, cleared);
            if (gameSpeed != 100) Store.SetInt(UserData.KeyGameSpeed, gameSpeed);
        }
        else
        {
            var store = new MemoryKeyValueStore();
            if (gameSpeed != 100) store.SetInt(UserData.KeyGameSpeed, gameSpeed);
            store.SetInt(UserData.KeyCurrentLevel, level);
            store.SetInt(UserData.ClearCountKey(level), cleared);
            store.SetInt(UserData.KeyReview, 1);
            Store.Use(store);
        }
        Rng.Seed(seed);
        GameOptions.Autoplay = autoplay;
        GameOptions.Assist = assist;
        GameContent.Start();
        GameSceneWatch.Install();
    }

    /// <summary>The boot scene has handed over to scene "Game".</summary>
    public static bool InGame() => SceneManager.ActiveScene.Name == GameScene.Name && PathGenerator.alter_addpath.Alive();

    /// <summary>The run has started and ended: won, or lost (steering off).</summary>
    public static bool RunEnded()
    {
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        return run.Alive() && steering.Alive() && Menu_Ui.StartgameBool && (run.LevelFinished || !steering.Enabled);
    }
}
