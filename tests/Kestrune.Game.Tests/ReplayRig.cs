using Kestrune.Engine;
using PathgeneratorNS;
using Kestrune.Game.Replays;
using Kestrune.Testing;
using Kestrune.Game.Run;
using Kestrune.Game.Frontend;
using Kestrune.Game.Content;
using Kestrune.Game.Platform;

namespace Kestrune.Game.Tests;

/// <summary>
/// Plays runs to record them and plays films back, through the game's own paths: a harness (a fresh game process),
/// the bot or the human model at the controls, the host's frame times steady or varying like a window's, pauses
/// through the pause key; a film plays back in a fresh process or in the same one.
/// </summary>
public static class ReplayRig
{
    public enum Pilot { Bot, Human }

    public sealed record Setup(ulong Seed, int Level, Pilot Pilot = Pilot.Bot, bool Assist = false, bool VaryingFrames = false, bool Pause = false);

    /// <summary>Frame times of a window that does not keep to 60 Hz: 1/60 with jitter and the odd long frame.</summary>
    public static void VaryFrames(HeadlessHost host, ulong seed)
    {
        ulong x = seed * 0x9E3779B97F4A7C15UL + 1;
        host.Input = (_, frame) =>
        {
            x ^= x << 13; x ^= x >> 7; x ^= x << 17;
            float u = (x >> 40) / (float)(1 << 24);
            host.FrameTime = frame % 97 == 0 ? 0.05f : 1f / 60f * (0.8f + 0.5f * u);
        };
    }

    /// <summary>Adds the human model to every load of "Game" of this process while <paramref name="noiseSeed"/> is set.</summary>
    public static Action<Scene> HumanOn(ulong noiseSeed) => _ =>
    {
        if (RunInputs.Watching) return;
        var human = new GameObject("HumanPilot").AddComponent<HumanPilot>();
        human.NoiseSeed = noiseSeed;
    };

    /// <summary>Plays one run as set up and returns its film (the recorder's, once the run and its tail are over).</summary>
    public static Replay Record(Setup s, Action<GameHarness>? beforeRun = null)
    {
        var human = s.Pilot == Pilot.Human ? HumanOn(s.Seed) : null;
        if (human is not null) GameSceneWatch.Built += human;
        try
        {
            using var game = new GameHarness(seed: s.Seed, level: s.Level, autoplay: s.Pilot == Pilot.Bot,
                beforeStart: () => GameOptions.Assist = s.Assist);
            return RecordIn(game, s, beforeRun);
        }
        finally
        {
            if (human is not null) GameSceneWatch.Built -= human;
        }
    }

    public static Replay RecordIn(GameHarness game, Setup s, Action<GameHarness>? beforeRun = null)
    {
        if (s.VaryingFrames) VaryFrames(game.Host, s.Seed);
        beforeRun?.Invoke(game);
        Replay? film = null;
        var recorder = RunInputs.Recorder!;
        void Take(Replay r) => film ??= r;
        recorder.Finished += Take;
        bool paused = false;
        try
        {
            game.Host.RunUntil(() =>
            {
                if (s.Pause && !paused && Menu_Ui.StartgameBool && PauseMenu.RunIsLive && PathGenerator.alter_addpath!.bounceMode == 1)
                {
                    // A pause in mid-air, held for half a second, then the pause key again to resume.
                    paused = true;
                    game.Host.PauseKey();
                    game.Host.Schedule(game.Host.NextFrame + 30, r => r.PausePressed = true);
                }
                return film is not null;
            }, 60 * 240);
        }
        finally
        {
            recorder.Finished -= Take;
        }
        Assert.True(film is not null, "the run was never recorded");
        return film!;
    }

    /// <summary>Plays a film to its end in the running world; returns the player (its result or divergence).</summary>
    public static ReplayPlayer Play(HeadlessHost host, Replay film)
    {
        host.Input = null;
        var player = ReplayPlayer.Begin(film);
        for (int i = 0; i < 60 * 300 && player.Divergence is null && !(player.Result is not null && player.Frame >= film.Summary.EndFrame); i++)
        {
            host.FrameTime = player.NextFrameTime();
            host.Step();
        }
        return player;
    }

    /// <summary>Plays a film in a fresh game process (as another launch would) and returns the outcome.</summary>
    public static (ReplaySummary? Result, string? Divergence) PlayFresh(Replay film, MemoryKeyValueStore? store = null)
    {
        using var game = new GameHarness(seed: 999, store: store);
        var player = Play(game.Host, film);
        var outcome = (player.Result, player.Divergence);
        player.Stop(reload: false);
        return outcome;
    }
}
