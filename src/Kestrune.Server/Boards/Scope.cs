namespace Kestrune.Server.Boards;

/// <summary>A board's time scope: all time, the UTC week (from Monday 00:00) or the UTC day.</summary>
public enum Scope
{
    All,
    Week,
    Day,
}
