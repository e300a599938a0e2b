using System.Numerics;
using Kestrune.Engine;
using PathgeneratorNS;
using static Kestrune.Game.Look.UiBuilder;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// What films add to the screens of "Game": a WATCH button on the loss and win panels (the run just played), a
/// small play mark on the level-select buttons of levels that have a best run, and, while a film plays, the
/// viewer's controls over everything (<see cref="ReplayViewer"/>).
/// </summary>
public static class ReplayUi
{
    private static readonly ColorF White = ColorF.White;
    private static readonly WorldLocal<bool> BackToLevelsValue = new(false);

    /// <summary>The film was chosen in the level select: leaving it opens the level select again.</summary>
    public static bool BackToLevels { get => BackToLevelsValue.Value; set => BackToLevelsValue.Value = value; }

    public static void Build(Transform root, Menu_Ui menu, PathGenerator run)
    {
        if (RunInputs.Watching)
        {
            BuildViewer(root);
            return;
        }
        if (run.Transform.GameObject is { } ball) ReplayGhost.Build(ball);
        BuildGhostSwitch(root);
        if (run.Retry_menu.Alive())
            GameUi.BigButton("WatchLoss", run.Retry_menu.Transform, new Vector2(0f, -490f), "WATCH", GameLook.Accent, () =>
            {
                Menu_Ui.KeepRecord();
                WatchLast();
            }, 360f);
        if (run.CompeleteLevel.Alive()) GameUi.BigButton("WatchWin", run.CompeleteLevel.Transform, new Vector2(0f, -490f), "WATCH", GameLook.Accent, WatchLast, 360f);
        if (BackToLevels)
        {
            BackToLevels = false;
            menu.LevelSelectButton();
        }
    }

    /// <summary>Watches the run just played (from the loss or win panel).</summary>
    public static void WatchLast()
    {
        var recorder = RunInputs.Recorder;
        if (recorder is null) return;
        recorder.FinishNow();
        if (recorder.Last is { } film) Watch(film, backToLevels: false);
    }

    /// <summary>Watches a film from a file (one dropped on the window): a file that will not play gets one log line
    /// naming only the file, and the game goes on as it was. Before the game is up the film waits for it.</summary>
    public static void WatchFile(string path)
    {
        Replay film;
        try
        {
            film = ReplayCodec.Load(path);
            if (ReplayPlayer.Refusal(film) is { } why) throw new ReplayFileException(why);
        }
        catch (ReplayFileException e)
        {
            Log.Info($"replays: cannot play {Path.GetFileName(path)}: {e.Message}");
            return;
        }
        if (SceneManager.ActiveScene.Name != StartScene.GameSceneName) RunInputs.PendingFilm = film;
        else Watch(film, backToLevels: false);
    }

    /// <summary>Watches a level's best run (the level select's play mark).</summary>
    public static void WatchBest(int level)
    {
        if (ReplayStore.Current?.Best(level) is { } film) Watch(film, backToLevels: true);
    }

    private static void Watch(Replay film, bool backToLevels)
    {
        if (ReplayPlayer.Refusal(film) is { } why)
        {
            Log.Info($"replays: not played: {why}");
            return;
        }
        var player = ReplayPlayer.Begin(film);
        player.Stopped = () => BackToLevels = backToLevels;
    }

    /// <summary>Puts a play mark on a level button when the level has a best run.</summary>
    public static void Mark(LevelSelectButton button)
    {
        Transform? existing = null;
        for (int i = 0; i < button.Transform.ChildCount; i++)
            if (button.Transform.GetChild(i).GameObject.Name == "replay_mark") existing = button.Transform.GetChild(i);
        bool has = !button.isLock && ReplayStore.Current is { } store && store.LevelsWithBest().Contains(button.level);
        if (existing is not null) existing.GameObject.SetActive(has);
        if (!has || existing is not null) return;
        int level = button.level;
        var mark = Button("replay_mark", button.Transform, TopRight, new Vector2(-40f, -40f), new Vector2(70f, 70f), GameAtlas.Get("circle"),
            GameLook.Accent, "▶", 36f, White, () => WatchBest(level));
        mark.GameObject.SetActive(true);
    }

    /// <summary>The settings sheet's GHOST switch: the ghost of the best run on or off, kept. It takes the place
    /// beside the last link button, so it stands in the sheet's grid rather than over it.</summary>
    private static void BuildGhostSwitch(Transform root)
    {
        var links = FindNamed(root, "androidSet");
        if (links is null) return;
        UiText? state = null;
        string Caption() => ReplayGhost.On ? "GHOST: ON" : "GHOST: OFF";
        var button = Button("Setting_ghost", links, Centre, new Vector2(215f, 183f - 122f * 3), new Vector2(410f, 112f), GameAtlas.Get("button"),
            new ColorF(1f, 1f, 1f, 0.12f), Caption(), 44f, White, () =>
            {
                ReplayGhost.On = !ReplayGhost.On;
                if (state.Alive()) state.Text = Caption();
            });
        state = button.GameObject.GetComponentsInChildren<UiText>()[0];
    }

    private static Transform? FindNamed(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindNamed(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    private static void BuildViewer(Transform root)
    {
        var panel = Layer("ReplayViewer", root);
        var viewer = panel.AddComponent<ReplayViewer>();
        var t = panel.Transform;
        var badge = Node("replay_badge", t, Top, new Vector2(0f, -230f), new Vector2(300f, 90f));
        Image(badge, GameAtlas.Get("button"), new ColorF(0.85f, 0.15f, 0.2f, 0.9f), raycastTarget: false);
        Text(Fill("replay_badge_label", badge.Transform), "REPLAY", 54f, White).Bold = true;
        viewer.stateText = Label("replay_state", t, Top, new Vector2(0f, -330f), new Vector2(900f, 70f), "", 40f, White);

        var bar = Node("replay_controls", t, Bottom, new Vector2(0f, 130f), new Vector2(1000f, 130f));
        float x = -400f;
        foreach (float speed in ReplayViewer.Speeds)
        {
            string caption = speed == 0.5f ? "0.5×" : speed == 2f ? "2×" : "1×";
            Button("replay_speed_" + caption, bar.Transform, Centre, new Vector2(x, 0f), new Vector2(150f, 110f), GameAtlas.Get("button"),
                new ColorF(0.3f, 0.32f, 0.4f, 0.9f), caption, 44f, White, () => viewer.SetSpeed(speed));
            x += 165f;
        }
        x -= 165f;
        var pause = Button("replay_pause", bar.Transform, Centre, new Vector2(x + 195f, 0f), new Vector2(200f, 110f), GameAtlas.Get("button"),
            GameLook.Positive, "PAUSE", 42f, White, viewer.TogglePause);
        viewer.pauseText = pause.GameObject.GetComponentInChildren<UiText>();
        var back = Button("replay_back", bar.Transform, Centre, new Vector2(x + 410f, 0f), new Vector2(200f, 110f), GameAtlas.Get("button"),
            new ColorF(0.4f, 0.42f, 0.5f, 0.9f), "BACK", 44f, White, viewer.Back);
        viewer.speedText = Label("replay_speed", bar.Transform, Centre, new Vector2(0f, 110f), new Vector2(300f, 60f), "1×", 40f, White);

        // Keys without a button of their own press these.
        var restart = Button("replay_restart", t, Centre, Vector2.Zero, Vector2.Zero, null, ColorF.Clear, null, 0f, White, viewer.Restart);
        var slower = Button("replay_slower", t, Centre, Vector2.Zero, Vector2.Zero, null, ColorF.Clear, null, 0f, White, viewer.Slower);
        var faster = Button("replay_faster", t, Centre, Vector2.Zero, Vector2.Zero, null, ColorF.Clear, null, 0f, White, viewer.Faster);

        var mark = Node("replay_tap_mark", t, Bottom, new Vector2(0f, 330f), new Vector2(120f, 120f));
        Image(mark, GameAtlas.Get("circle"), new ColorF(1f, 1f, 1f, 0.8f), raycastTarget: false);
        viewer.tapMark = Group(mark, 0f, false);

        Panel(panel, pause, back, closesOnBack: false)
            .AddShortcut(Key.R, restart).AddShortcut(Key.Left, slower).AddShortcut(Key.Right, faster);
    }
}
