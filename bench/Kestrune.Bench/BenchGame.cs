using Kestrune.Engine;
using Kestrune.Game;
using PathgeneratorNS;

namespace Kestrune.Bench;

/// <summary>A fresh game process in a headless host, as the groups that play the game start it.</summary>
public static class BenchGame
{
    /// <summary>Memory store at <paramref name="level"/> cleared <paramref name="cleared"/> times, the shared
    /// generator seeded, scene "Game" loaded; the bot plays when <paramref name="autoplay"/> is set.</summary>
    public static HeadlessHost Launch(ulong seed, int level, int cleared, bool autoplay)
    {
        var host = new HeadlessHost(rethrowExceptions: false);
        var store = new MemoryKeyValueStore();
        store.SetInt(UserData.KeyCurrentLevel, level);
        store.SetInt(UserData.ClearCountKey(level), cleared);
        store.SetInt(UserData.KeyReview, 1);
        Store.Use(store);
        UserData.ResetForNewProcess();
        Rng.Seed(seed);
        GameOptions.Autoplay = autoplay;
        AdsManager.Network = null;
        SocialManager.Platform = null;
        GameContent.Start();
        return host;
    }

    /// <summary>The run has started and ended: won, or lost (steering off).</summary>
    public static bool RunEnded()
    {
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        return run.Alive() && steering.Alive() && Menu_Ui.StartgameBool && (run.LevelFinished || !steering.Enabled);
    }
}
