using Kestrune.Game.Platform;

namespace Kestrune.Game.Services;

/// <summary>The game's drawing of what the service stand-ins show: the house ad, the toast and the standard screens.</summary>
public sealed class ServiceDisplay : IServiceDisplay
{
    public IAdView ShowAd(AdCreative creative, bool rewarded, Action onClick, Action onReward, Action onClose) =>
        HouseAdScreen.Open(creative, rewarded, onClick, onReward, onClose);

    public void Notify(string text) => Toast.Show(text);

    public void ShowLeaderboards(bool signedIn, IReadOnlyList<LeaderboardTab> boards) => ServiceScreens.OpenLeaderboards(signedIn, boards);

    public void ShowAchievements(bool signedIn, IReadOnlyList<AchievementRow> achievements) =>
        ServiceScreens.OpenAchievements(signedIn, achievements);
}
