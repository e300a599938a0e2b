using Kestrune.Engine;

namespace Kestrune.Game.Platform;

/// <summary>One of the game's own full-screen promotions that the house-ad network shows as an ad.</summary>
public sealed record AdCreative(string Headline, string Body, string CallToAction, ColorF Accent);
