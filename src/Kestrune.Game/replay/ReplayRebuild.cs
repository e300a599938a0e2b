namespace Kestrune.Game.Replays;

/// <summary>The track built again in place before the run started (the level select's choice): the recorded frame,
/// the level chosen, its clear count then, and the generator's state the new track was drawn from.</summary>
public readonly record struct ReplayRebuild(int Frame, int Level, int ClearCount, (uint, uint, uint, uint) Rng);
