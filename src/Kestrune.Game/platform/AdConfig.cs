namespace Kestrune.Game.Platform;

/// <summary>The ad account of this game: the SDK key and the ad-unit ids of the five placements.
/// It comes from the player's settings, never from the code, and none of it is ever written to the log.</summary>
public sealed record AdConfig(string SdkKey, string FirstAd, string Gameplay, string GameOver, string GameClear, string ShopGold);
