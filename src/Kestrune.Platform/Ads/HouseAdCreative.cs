using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>One of the game's own full-screen promotions that the house-ad network shows as an ad.</summary>
public sealed record HouseAdCreative(string Headline, string Body, string CallToAction, ColorF Accent)
{
    /// <summary>The promotions every build has: the shop's skins and the level-select grid.</summary>
    public static IReadOnlyList<HouseAdCreative> Builtin { get; } = new[]
    {
        new HouseAdCreative("NEW BALLS IN THE SHOP", "Collect stars and coins to unlock a new skin for your ball.", "SEE THE SHOP", new ColorF(1f, 0.78f, 0.18f, 1f)),
        new HouseAdCreative("REPLAY ANY LEVEL", "Every level you reached is waiting in LEVEL SELECT: clear it three times for three stars.", "PICK A LEVEL", new ColorF(0.3f, 0.6f, 1f, 1f)),
    };
}
