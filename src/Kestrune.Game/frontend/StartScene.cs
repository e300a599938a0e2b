using System.Collections;
using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Run;
using Kestrune.Game.Services;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The boot scene's controller: one loading step at the end of each frame (progress, data tables, frame rate,
/// a spare frame, game services, sign-in), then a wait without time limit for the sign-in attempt to end. The
/// switch to "Game" is requested once, in the first frame that finds both the loading done and at least 2 s of
/// game time counted, so the splash is never cut short.
/// </summary>
public sealed class StartScene : Behaviour
{
    /// <summary>Seconds the splash stays at least.</summary>
    public const float SplashSeconds = 2f;

    /// <summary>The scene the boot ends in (its content is assembled above the front end).</summary>
    public const string GameSceneName = "Game";

    /// <summary>Set by the game-services client when its sign-in attempt ends, however it ended.</summary>
    public static bool loginEnd;

    public float timer;
    public bool loadEnd;
    public bool sceneLoadStart;

    /// <summary>Developer switch: every skin shows as owned in the shop.</summary>
    public bool test;

    public SocialManager? social;

    /// <summary>The frame (engine frame count) in which each loading step ran, for the log and the tests.</summary>
    public IReadOnlyList<(string Step, long Frame)> Steps => _steps;

    private readonly List<(string Step, long Frame)> _steps = new();

    protected override void OnFirstFrame()
    {
        StartRoutine(LoadingGame(), nameof(LoadingGame));
        UserData.test = test;
    }

    public IEnumerator LoadingGame()
    {
        var endOfFrame = Wait.EndOfFrame;
        yield return endOfFrame;
        UserData.Init();
        Mark("progress");
        yield return endOfFrame;
        TableDataMgr.Load();
        Mark("tables");
        yield return endOfFrame;
        Time.TargetFrameRate = 60;
        Mark("frame rate");
        yield return endOfFrame;
        yield return endOfFrame;
        if (social.Alive()) social.Initialize();
        Mark("services");
        yield return endOfFrame;
        if (social.Alive()) social.Login();
        else loginEnd = true;
        Mark("sign-in");
        while (!loginEnd) yield return endOfFrame;
        loadEnd = true;
        Mark("loaded");
    }

    private void Mark(string step) => _steps.Add((step, Time.FrameCount));

    protected override void OnFrame()
    {
        if (timer < SplashSeconds)
        {
            timer += Time.DeltaTime;
            return;
        }
        if (!loadEnd || sceneLoadStart) return;
        SceneManager.LoadAsync(GameSceneName);
        sceneLoadStart = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "boot: scene \"{0}\" requested at frame {1}, {2:0.00} s of game time",
            GameSceneName, Time.FrameCount, Time.GameTime));
    }
}
