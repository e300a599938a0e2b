using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;
namespace Kestrune.Game.Replays;

/// <summary>The player's progress held in memory for the process (<see cref="UserData"/>), taken before a film
/// plays and put back after it, so the re-simulated run's changes (coins, stars, level, easing) do not outlive it.</summary>
internal readonly record struct ProgressSnapshot(int Star, float LowSpeed, int DeathCount, int BestLevel, int CurrentLevel, int Coin, int CoinStack,
    int GamePlayCount, bool FirstPlay, int ReviewPlayCount, bool Review, int GameSpeed, bool AssistOption)
{
    public static ProgressSnapshot Take() => new(UserData.star, UserData.lowSpeed, UserData.dethCount, UserData.bestLevel, UserData.currentLevel,
        UserData.coin, UserData.coinStack, UserData.gamePlayCount, UserData.firstPlay, UserData.reviewPlayCont, UserData.review, UserData.gameSpeed,
        GameOptions.Assist);

    public void Restore()
    {
        UserData.star = Star;
        UserData.lowSpeed = LowSpeed;
        UserData.dethCount = DeathCount;
        UserData.bestLevel = BestLevel;
        UserData.currentLevel = CurrentLevel;
        UserData.coin = Coin;
        UserData.coinStack = CoinStack;
        UserData.gamePlayCount = GamePlayCount;
        UserData.firstPlay = FirstPlay;
        UserData.reviewPlayCont = ReviewPlayCount;
        UserData.review = Review;
        UserData.gameSpeed = GameSpeed;
        GameOptions.Assist = AssistOption;
    }
}
