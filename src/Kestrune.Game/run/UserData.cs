using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;
using PathgeneratorNS;

namespace Kestrune.Game.Run;

/// <summary>
/// The player's progress for the life of the process: balances, levels, difficulty easing, review and ad
/// counters. Every change of a persisted value is written to the store at once.
/// </summary>
public static class UserData
{
    public static bool test;
    public static int star;
    public static float lowSpeed = 1.0f;
    public static int dethCount;
    public static int bestLevel;
    public static int currentLevel;
    public static int coin;
    public static int coinStack;
    public static bool isInit;
    public static int gamePlayCount;
    public static bool firstPlay;
    public static int reviewPlayCont;
    public static bool review;

    /// <summary>The player's game speed in percent (100 unless chosen; <see cref="GameSpeeds"/>): below 100 runs
    /// play at that share of the pace, are marked as assisted and post no leaderboard scores.</summary>
    public static int gameSpeed = 100;

    /// <summary>Whether the player's game speed is an assist (below 100 %).</summary>
    public static bool assist => gameSpeed < 100;

    /// <summary>The game speeds a player can choose, in percent of the level's pace.</summary>
    public static readonly int[] GameSpeeds = { 100, 90, 80, 70, 60, 50 };

    /// <summary>What the old assist switch (stored 1 under "assist") stands for.</summary>
    public const int LegacyAssistSpeed = 80;

    public const string KeyStar = "star";
    public const string KeyCoin = "coin";
    public const string KeyCurrentLevel = "cur_lvl_txt";
    public const string KeyBestLevel = "bestLevel";
    public const string KeyReview = "review";
    public const string KeyCoinStack = "coinStack";
    public const string KeyClearCount = "clearCount_{0}";
    public const string KeyCurrentRecord = "cur_rec";
    public const string KeyBestRecord = "bestrec";
    public const string KeyFirstPlay = "frsply";
    public const string KeyTime = "time";
    public const string KeyMenuSound = "snd";
    public const string KeyMenuMusic = "msc";
    public const string KeySoundPlaying = "IsSoundPlaying";
    public const string KeyMusicPlaying = "IsMusicPlaying";
    public const string KeySelect = "select";
    public const string KeyHas = "has_{0}";
    public const string KeyNew = "new_{0}";
    public const string KeyAssist = "assist";
    public const string KeyGameSpeed = "game_speed";

    public static string ClearCountKey(int level) => string.Format(System.Globalization.CultureInfo.InvariantCulture, KeyClearCount, level);

    public static float LowSpeed => lowSpeed;

    public static int BestLevel
    {
        get => bestLevel;
        set { bestLevel = value; Store.SetInt(KeyBestLevel, value); }
    }

    public static int CurrentLevel
    {
        get => currentLevel;
        set { currentLevel = value; Store.SetInt(KeyCurrentLevel, value); }
    }

    /// <summary>The old assist switch: on is the game speed 80 %, off 100 %.</summary>
    public static bool Assist
    {
        get => assist;
        set => GameSpeed = value ? LegacyAssistSpeed : 100;
    }

    /// <summary>The game speed, stored the moment it changes under "game_speed", with "assist" kept beside it
    /// (1 below 100 %) so the older switch reads the same choice.</summary>
    public static int GameSpeed
    {
        get => gameSpeed;
        set
        {
            gameSpeed = NearestGameSpeed(value);
            Store.SetInt(KeyGameSpeed, gameSpeed);
            Store.SetInt(KeyAssist, gameSpeed < 100 ? 1 : 0);
        }
    }

    /// <summary>The choosable game speed nearest to <paramref name="percent"/> (ties to the faster).</summary>
    public static int NearestGameSpeed(int percent)
    {
        int best = GameSpeeds[0];
        foreach (int s in GameSpeeds)
            if (Math.Abs(s - percent) < Math.Abs(best - percent)) best = s;
        return best;
    }

    /// <summary>The stored game speed: "game_speed" when there, else the old "assist" switch (1 is 80 %). A value
    /// no choice gives is set to the nearest choice and written back, with one line.</summary>
    private static int LoadGameSpeed()
    {
        if (!Store.HasKey(KeyGameSpeed)) return Store.GetInt(KeyAssist, 0) == 1 ? LegacyAssistSpeed : 100;
        int stored = Store.GetInt(KeyGameSpeed, 100);
        int speed = NearestGameSpeed(stored);
        if (speed != stored)
        {
            Store.SetInt(KeyGameSpeed, speed);
            Store.SetInt(KeyAssist, speed < 100 ? 1 : 0);
            Log.Error($"progress: {KeyGameSpeed} must be one of {string.Join(", ", GameSpeeds)}; set to {speed}");
        }
        return speed;
    }

    public static int Star
    {
        get => star;
        set { star = value; Store.SetInt(KeyStar, value); }
    }

    /// <summary>A gain adds to the running total of coins ever gained, which goes to the coin leaderboard
    /// when the player is signed in; a purchase (a lower or equal value) only changes the balance.</summary>
    public static int Coin
    {
        get => coin;
        set => Store.Batch(() => WriteCoin(value));
    }

    private static void WriteCoin(int value)
    {
        int delta = value - coin;
        {
            if (value > coin)
            {
                coinStack += value - coin;
                Store.SetInt(KeyCoinStack, coinStack);
                bool assisted = PathGenerator.alter_addpath.Alive() && PathGenerator.alter_addpath.Assisted;
                if (!assisted && SocialManager.instance.Alive() && SocialManager.instance.IsLogin())
                    SocialManager.instance.PostingLeaderboardNextFrame(coinStack, GameServiceIds.leaderboard_get_coin);
            }
            coin = value;
            Store.SetInt(KeyCoin, value);
            RunTally.Coins(delta);
        }
    }

    /// <summary>Loads the persisted progress once per process. The coin total carries over between launches,
    /// so the coin leaderboard counts every coin ever gained.</summary>
    public static void Init()
    {
        if (isInit) return;
        isInit = true;
        if (Store.Backend is not ProgressValueGuard) Store.Wrap(inner => new ProgressValueGuard(inner));
        star = Store.GetInt(KeyStar, 0);
        coin = Store.GetInt(KeyCoin, 0);
        currentLevel = Store.GetInt(KeyCurrentLevel, 1);
        bestLevel = Store.GetInt(KeyBestLevel, 0);
        review = Store.GetInt(KeyReview, 0) == 1;
        coinStack = Store.GetInt(KeyCoinStack, 0);
        gameSpeed = LoadGameSpeed();
    }

    /// <summary>Difficulty easing after an obstacle death: the first three only count, each later one
    /// lowers the pace factor by 2 %.</summary>
    public static void Lower()
    {
        if (dethCount > 2) lowSpeed *= 0.98f;
        else dethCount += 1;
    }

    public static void LowerReset()
    {
        dethCount = 0;
        lowSpeed = 1.0f;
    }

    /// <summary>Counts a run end toward the review prompt, shown from the fifth counted run end on.</summary>
    public static void ReviewCount()
    {
        if (review) return;
        reviewPlayCont += 1;
        if (reviewPlayCont > 4)
        {
            var menu = Menu_Ui.menu_ui_alter;
            if (menu.Alive() && menu.reviewPanel.Alive()) menu.reviewPanel.SetActive(true);
        }
    }

    /// <summary>Back to the values of a fresh process (tests and the headless runner use it).</summary>
    public static void ResetForNewProcess()
    {
        test = false;
        star = 0;
        lowSpeed = 1.0f;
        dethCount = 0;
        bestLevel = 0;
        currentLevel = 0;
        coin = 0;
        coinStack = 0;
        isInit = false;
        gamePlayCount = 0;
        firstPlay = false;
        reviewPlayCont = 0;
        review = false;
        gameSpeed = 100;
    }
}
