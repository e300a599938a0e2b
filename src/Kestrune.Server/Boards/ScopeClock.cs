namespace Kestrune.Server.Boards;

/// <summary>Where each scope starts, on UTC boundaries: a board's week and day reset for every player at once.</summary>
public static class ScopeClock
{
    public static bool TryParse(string? text, out Scope scope)
    {
        scope = text switch { null or "" or "all" => Scope.All, "week" => Scope.Week, "day" => Scope.Day, _ => (Scope)(-1) };
        return scope >= 0;
    }

    /// <summary>The first millisecond (Unix, UTC) that counts in <paramref name="scope"/> at <paramref name="now"/>.</summary>
    public static long Since(Scope scope, DateTimeOffset now)
    {
        var day = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        return scope switch
        {
            Scope.Day => day.ToUnixTimeMilliseconds(),
            Scope.Week => day.AddDays(-(((int)day.DayOfWeek + 6) % 7)).ToUnixTimeMilliseconds(),
            _ => 0,
        };
    }
}
