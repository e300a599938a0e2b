using Kestrune.Engine;
using Kestrune.Game.Frontend;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// A player made of code (the bot, the human model): it taps through the same input path as a key press, starts
/// the run once <see cref="ReadyToStart"/>, and during a run is asked to <see cref="Steer"/> every frame in which
/// its last tap has reached the game and the run is still on.
/// </summary>
public abstract class Pilot : Behaviour
{
    public int TapCount { get; private set; }

    private long _tapFrame = -10;

    /// <summary>Whether to tap the run's start now (the front screen is waiting).</summary>
    protected abstract bool ReadyToStart();

    /// <summary>One frame of a run in play: look ahead and maybe <see cref="Tap"/>.</summary>
    protected abstract void Steer(PathGenerator run, Player steering);

    protected sealed override void OnFrame()
    {
        if (Time.FrameCount <= _tapFrame + 1) return; // the last tap has not reached the game yet
        var run = PathGenerator.alter_addpath;
        var steering = Player.Player_alter;
        if (!run.Alive() || !steering.Alive()) return;

        if (!Menu_Ui.StartgameBool)
        {
            if (steering.MoveBallLeftRight != 0 && ReadyToStart()) Tap();
            return;
        }
        if (!steering.Enabled || run.LevelFinished || !steering.BallPlayer.Alive()) return;
        // A practice restart put the ball back: what was planned is gone, and while it waits there is nothing to do.
        int restarts = PracticeRun.instance.Alive() ? PracticeRun.instance.Restarts : 0;
        if (restarts != _restarts)
        {
            _restarts = restarts;
            PutBack();
        }
        if (PracticeRun.HoldingNow) return;
        Steer(run, steering);
    }

    private int _restarts;

    /// <summary>The ball was put back at a practice checkpoint: forget what was planned for where it was.</summary>
    protected virtual void PutBack() { }

    /// <summary>A key tap, seen by the game in the next frame.</summary>
    protected virtual void Tap()
    {
        Input.QueueKeyTap();
        _tapFrame = Time.FrameCount;
        TapCount++;
    }
}
