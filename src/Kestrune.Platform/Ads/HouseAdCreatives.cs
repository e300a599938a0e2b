using Kestrune.Engine;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>The game's own full-screen promotions that the house-ad network shows as ads.</summary>
public static class HouseAdCreatives
{
    /// <summary>The promotions every build has: the shop's skins and the level-select grid.</summary>
    public static IReadOnlyList<AdCreative> Builtin { get; } = new[]
    {
        new AdCreative("NEW BALLS IN THE SHOP", "Collect stars and coins to unlock a new skin for your ball.", "SEE THE SHOP", new ColorF(1f, 0.78f, 0.18f, 1f)),
        new AdCreative("REPLAY ANY LEVEL", "Every level you reached is waiting in LEVEL SELECT: clear it three times for three stars.", "PICK A LEVEL", new ColorF(0.3f, 0.6f, 1f, 1f)),
    };

    private static readonly ColorF[] Palette =
    {
        new(0.95f, 0.45f, 0.3f, 1f), new(0.62f, 0.4f, 0.92f, 1f), new(0.25f, 0.78f, 0.55f, 1f), new(0.3f, 0.62f, 0.95f, 1f),
    };

    /// <summary>The built-in promotions and one for each promoted game named in the carousel's table, in its order
    /// (read when an ad loads, so rows loaded at boot are there).</summary>
    public static IReadOnlyList<AdCreative> WithPromotedGames(IReadOnlyList<string?> gameNames)
    {
        var all = new List<AdCreative>(Builtin);
        for (int i = 0; i < gameNames.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(gameNames[i])) continue;
            all.Add(new AdCreative(gameNames[i]!.ToUpperInvariant(), "Another game from the makers of Kestrune: free to play.",
                "PLAY NOW", Palette[i % Palette.Length]));
        }
        return all;
    }
}
