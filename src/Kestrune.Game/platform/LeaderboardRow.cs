using Kestrune.Engine;

namespace Kestrune.Game.Platform;

/// <summary>A row of a board: rank, score, the profile's name and the colour of its picture, and whether it is the
/// player's own profile.</summary>
public sealed record LeaderboardRow(int Rank, long Value, string ProfileId, string Name, ColorF PictureColor, bool Own);
