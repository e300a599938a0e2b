namespace Kestrune.Game;

/// <summary>One input event of a recorded run: the recorded frame it took effect in (0 is the frame the track was
/// built in) and what it was.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind);
