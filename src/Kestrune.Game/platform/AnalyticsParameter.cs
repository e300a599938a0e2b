namespace Kestrune.Game.Platform;

/// <summary>A named parameter of an analytics event; the game's one event carries a signed 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string Name, long Value);
