namespace Kestrune.Server.Boards;

/// <summary>One row of a board: equal values share <see cref="Rank"/> (1, 2, 2, 4); <see cref="Place"/> orders them
/// (among equals, who got there first).</summary>
public sealed record BoardEntry(int Rank, int Place, string Player, string Name, long Value);
