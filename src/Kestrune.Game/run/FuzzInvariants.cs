using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Look;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Run;

/// <summary>
/// What must hold after every frame, whatever the player does: no code failed, balances never negative, the
/// current level at least 1, the best level never lower than it was, one scene load in flight at a time, and at
/// most one skin model on the ball (a replaced one counts until it is torn down).
/// Random-input runs check it frame by frame; the first failures are kept with their frame for the report.
/// </summary>
public sealed class FuzzInvariants
{
    private const int Kept = 10;
    private int _best = int.MinValue;
    private int _errors;
    private int _overlaps;
    private readonly List<string> _failures = new();

    private readonly SortedSet<string> _screens = new(StringComparer.Ordinal);

    public long Frames { get; private set; }

    /// <summary>Names of the panels seen open (shown and taking input) at the sampled frames: what the run covered.</summary>
    public IReadOnlyCollection<string> ScreensSeen => _screens;
    public int Exceptions { get; private set; }
    public int Broken { get; private set; }

    /// <summary>The first failures, each "frame N: what".</summary>
    public IReadOnlyList<string> Failures => _failures;

    public void Check(World world, long frame)
    {
        Frames++;
        if (world.ErrorCount > _errors)
        {
            Exceptions += world.ErrorCount - _errors;
            _errors = world.ErrorCount;
            Keep(frame, "an error was logged");
        }
        if (world.OverlappingLoadRequests > _overlaps)
        {
            _overlaps = world.OverlappingLoadRequests;
            Fail(frame, "a scene load was asked for while another was in flight");
        }
        if (frame % 15 == 0) NoteScreens(world);
        int skins = SkinsOnBall();
        if (skins > 1) Fail(frame, $"the ball carries {Num(skins)} skin models");
        // Progress is loaded by the boot; before that the fields hold their start values.
        if (!UserData.isInit) return;
        if (UserData.coin < 0) Fail(frame, "coins " + Num(UserData.coin));
        if (UserData.star < 0) Fail(frame, "stars " + Num(UserData.star));
        if (UserData.currentLevel < 1) Fail(frame, "current level " + Num(UserData.currentLevel));
        if (UserData.bestLevel < _best) Fail(frame, $"best level fell from {Num(_best)} to {Num(UserData.bestLevel)}");
        _best = Math.Max(_best, UserData.bestLevel);
    }

    private static int SkinsOnBall()
    {
        var ball = Shop.instance.Alive() ? Shop.instance.ball : null;
        if (!ball.Alive()) return 0;
        int n = 0;
        var children = ball.Children;
        for (int i = 0; i < children.Count; i++)
            if (SkinModels.IsCopyName(children[i].GameObject.Name)) n++;
        return n;
    }

    private void NoteScreens(World world)
    {
        _screens.Add(world.ActiveScene.Name + (Menu_Ui.StartgameBool ? " (run)" : " (front)"));
        foreach (var o in world.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<CanvasGroup>() is { BlocksRaycasts: true, Alpha: > 0.5f })
                _screens.Add(o.Name);
    }

    private void Fail(long frame, string what)
    {
        Broken++;
        Keep(frame, what);
    }

    private void Keep(long frame, string what)
    {
        if (_failures.Count < Kept) _failures.Add($"frame {Num(frame)}: {what}");
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
