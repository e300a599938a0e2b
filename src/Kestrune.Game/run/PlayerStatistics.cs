using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Game.Run;

/// <summary>
/// The player's statistics: totals of every run, the run history the charts draw from, and the daily track's days
/// and streak. Kept as one record (<see cref="RecordName"/>) in the progress database's table of records, apart from
/// the game's keys, and written with a run's end in the same batch as the level's result, so a program killed during
/// that write keeps both or neither: a run is never counted twice nor lost. Nothing here needs the replays.
/// The text is a small JSON object written and read field by field.
/// </summary>
public sealed class PlayerStatistics
{
    public const string RecordName = "statistics";
    public const int RecentRuns = 30;
    public const int RecentLevels = 20;
    public const int KeptDays = 60;

    public long RunsStarted, RunsWon, RunsLost, LostObstacle, LostFall, RunsQuit;
    public double Distance, PlaySeconds;
    public long Taps, CoinsEarned, CoinsSpent;
    public int WinStreak, BestWinStreak, FurthestLevel;
    public long DailyRuns;

    /// <summary>When a run last changed them (UTC ticks): how new the progress is, beside a cloud copy.</summary>
    public long ChangedAtTicks;
    public int DailyStreak, DailyBestStreak;

    /// <summary>The last day with a daily clear, and the latest UTC day the game has seen (the clock never goes back past it).</summary>
    public DateOnly DailyLastClear = DateOnly.MinValue, DailyLatestDay = DateOnly.MinValue;

    /// <summary>Scores of the last <see cref="RecentRuns"/> runs, oldest first.</summary>
    public List<int> RecentScores = new();

    /// <summary>Attempts and clears of the last <see cref="RecentLevels"/> levels played, the least recently played first.</summary>
    public List<LevelTally> Levels = new();

    /// <summary>The daily track's days: the day's best score and whether it was cleared, oldest first.</summary>
    public List<DayTally> Days = new();

    public sealed class LevelTally
    {
        public int Level, Attempts, Clears;

        internal LevelTally Copy() => (LevelTally)MemberwiseClone();
    }

    public sealed class DayTally
    {
        public DateOnly Day;
        public int Best, Attempts;
        public bool Cleared;

        internal DayTally Copy() => (DayTally)MemberwiseClone();
    }

    /// <summary>The statistics of the store now (fresh ones when there are none or the record is damaged; a damaged
    /// record is kept aside as <c>statistics.damaged</c> the first time, with one log line).</summary>
    public static PlayerStatistics Load()
    {
        string? text = Store.GetRecord(RecordName);
        if (text is null) return new PlayerStatistics();
        // Reading the text again takes most of a run's end (about 0.1 ms of the frame the run ends in): the last text
        // read or written is kept with what it says, and a caller gets a copy of that to change.
        if (LastRead.Value is { } last && string.Equals(last.Text, text, StringComparison.Ordinal)) return last.Stats.Copy();
        try
        {
            var stats = Parse(text);
            LastRead.Value = (text, stats.Copy());
            return stats;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            if (Store.GetRecord(RecordName + ".damaged") is null)
            {
                Store.SetRecord(RecordName + ".damaged", text);
                Log.Info($"statistics: the kept statistics cannot be read ({e.GetType().Name}); they start again, the old text is kept as {RecordName}.damaged");
            }
            return new PlayerStatistics();
        }
    }

    public void Save() => Write(Copy());

    /// <summary>Writes these statistics and keeps <paramref name="kept"/> as what the written text holds.</summary>
    private void Write(PlayerStatistics kept)
    {
        string text = ToJson();
        Store.SetRecord(RecordName, text);
        LastRead.Value = (text, kept);
    }

    /// <summary>Changes the statistics of the store with <paramref name="change"/> and writes them. While the store
    /// holds the text last read or written here, the kept statistics themselves are changed (no caller ever holds
    /// them), so a run's end neither reads the text again nor copies the record twice.</summary>
    public static void Update(Action<PlayerStatistics> change)
    {
        string? text = Store.GetRecord(RecordName);
        if (text is null || LastRead.Value is not { } last || !string.Equals(last.Text, text, StringComparison.Ordinal))
        {
            var loaded = Load();
            change(loaded);
            loaded.Save();
            return;
        }
        var stats = last.Stats;
        // Kept only once written: a change that throws leaves the kept statistics to be read again from the text.
        LastRead.Value = null;
        change(stats);
        stats.Write(stats);
    }

    private static readonly WorldLocal<(string Text, PlayerStatistics Stats)?> LastRead = new(null);

    /// <summary>A copy that shares nothing a caller can change with this one.</summary>
    private PlayerStatistics Copy()
    {
        var copy = (PlayerStatistics)MemberwiseClone();
        copy.RecentScores = new List<int>(RecentScores);
        copy.Levels = Levels.ConvertAll(l => l.Copy());
        copy.Days = Days.ConvertAll(d => d.Copy());
        return copy;
    }

    /// <summary>The daily streak as it stands on <paramref name="today"/>: a day without a clear since the last one ends it.</summary>
    public int DailyStreakOn(DateOnly today) => DailyLastClear >= today.AddDays(-1) ? DailyStreak : 0;

    /// <summary>The day the daily track is for when the clock reads <paramref name="clockDay"/>: never earlier than a day
    /// already seen. Remembers the day.</summary>
    public DateOnly SeeDay(DateOnly clockDay)
    {
        if (clockDay > DailyLatestDay) DailyLatestDay = clockDay;
        return DailyLatestDay;
    }

    /// <summary>Counts a clear of the daily track on <paramref name="day"/> toward the streak: the day after the last
    /// clear adds one, the same day nothing, a later day starts again at 1.</summary>
    public void DailyCleared(DateOnly day)
    {
        if (day <= DailyLastClear) return;
        DailyStreak = DailyLastClear != DateOnly.MinValue && day == DailyLastClear.AddDays(1) ? DailyStreak + 1 : 1;
        DailyLastClear = day;
        if (DailyStreak > DailyBestStreak) DailyBestStreak = DailyStreak;
    }

    public DayTally? DayOf(DateOnly day) => Days.Find(d => d.Day == day);

    /// <summary>Adds one ended or left run.</summary>
    public void Add(RunResult run)
    {
        RunsStarted++;
        ChangedAtTicks = Time.UtcNow.Ticks;
        Distance += Math.Max(0.0, run.Distance);
        PlaySeconds += Math.Max(0.0, run.Seconds);
        Taps += run.Taps;
        switch (run.Outcome)
        {
            case RunOutcome.Won: RunsWon++; break;
            case RunOutcome.LostObstacle: RunsLost++; LostObstacle++; break;
            case RunOutcome.LostFall: RunsLost++; LostFall++; break;
            default: RunsQuit++; break;
        }
        if (run.Outcome != RunOutcome.Quit)
        {
            RecentScores.Add(run.Score);
            if (RecentScores.Count > RecentRuns) RecentScores.RemoveRange(0, RecentScores.Count - RecentRuns);
        }
        if (run.Daily is { } day)
        {
            DailyRuns++;
            var tally = DayOf(day);
            if (tally is null)
            {
                tally = new DayTally { Day = day };
                Days.Add(tally);
                Days.Sort((a, b) => a.Day.CompareTo(b.Day));
                if (Days.Count > KeptDays) Days.RemoveRange(0, Days.Count - KeptDays);
            }
            tally.Attempts++;
            if (run.Outcome != RunOutcome.Quit && run.Score > tally.Best) tally.Best = run.Score;
            if (run.Outcome == RunOutcome.Won)
            {
                tally.Cleared = true;
                DailyCleared(day);
            }
            return;
        }
        // Level runs: the streak of wins and the per-level tally.
        if (run.Outcome == RunOutcome.Won)
        {
            WinStreak++;
            if (WinStreak > BestWinStreak) BestWinStreak = WinStreak;
            if (run.Level > FurthestLevel) FurthestLevel = run.Level;
        }
        else if (run.Outcome != RunOutcome.Quit) WinStreak = 0;
        var level = Levels.Find(l => l.Level == run.Level);
        if (level is not null) Levels.Remove(level);
        else level = new LevelTally { Level = run.Level };
        level.Attempts++;
        if (run.Outcome == RunOutcome.Won) level.Clears++;
        Levels.Add(level);
        if (Levels.Count > RecentLevels) Levels.RemoveRange(0, Levels.Count - RecentLevels);
    }

    // ---------------------------------------------------------------- text

    public string ToJson(bool indented = false)
    {
        if (indented)
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) Write(w);
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        // A run's end writes the text: the buffer and the writer are kept from one to the next.
        var (kept, writer) = TextWriterValue.Value ??= NewTextWriter();
        kept.ResetWrittenCount();
        writer.Reset(kept);
        Write(writer);
        return Encoding.UTF8.GetString(kept.WrittenSpan);
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) NewTextWriter()
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        return (buffer, new Utf8JsonWriter(buffer));
    }

    private static readonly WorldLocal<(ArrayBufferWriter<byte> Buffer, Utf8JsonWriter Writer)?> TextWriterValue = new(null);

    /// <summary>The field names, encoded once: the text of a run's end is written without checking or encoding them
    /// again.</summary>
    private static class Names
    {
        public static readonly JsonEncodedText RunsStarted = JsonEncodedText.Encode("runs_started");
        public static readonly JsonEncodedText RunsWon = JsonEncodedText.Encode("runs_won");
        public static readonly JsonEncodedText RunsLost = JsonEncodedText.Encode("runs_lost");
        public static readonly JsonEncodedText LostObstacle = JsonEncodedText.Encode("lost_obstacle");
        public static readonly JsonEncodedText LostFall = JsonEncodedText.Encode("lost_fall");
        public static readonly JsonEncodedText RunsQuit = JsonEncodedText.Encode("runs_quit");
        public static readonly JsonEncodedText Distance = JsonEncodedText.Encode("distance");
        public static readonly JsonEncodedText PlaySeconds = JsonEncodedText.Encode("play_seconds");
        public static readonly JsonEncodedText Taps = JsonEncodedText.Encode("taps");
        public static readonly JsonEncodedText CoinsEarned = JsonEncodedText.Encode("coins_earned");
        public static readonly JsonEncodedText CoinsSpent = JsonEncodedText.Encode("coins_spent");
        public static readonly JsonEncodedText WinStreak = JsonEncodedText.Encode("win_streak");
        public static readonly JsonEncodedText BestWinStreak = JsonEncodedText.Encode("best_win_streak");
        public static readonly JsonEncodedText FurthestLevel = JsonEncodedText.Encode("furthest_level");
        public static readonly JsonEncodedText DailyRuns = JsonEncodedText.Encode("daily_runs");
        public static readonly JsonEncodedText ChangedAt = JsonEncodedText.Encode("changed_at");
        public static readonly JsonEncodedText DailyStreak = JsonEncodedText.Encode("daily_streak");
        public static readonly JsonEncodedText DailyBestStreak = JsonEncodedText.Encode("daily_best_streak");
        public static readonly JsonEncodedText DailyLastClear = JsonEncodedText.Encode("daily_last_clear");
        public static readonly JsonEncodedText DailyLatestDay = JsonEncodedText.Encode("daily_latest_day");
        public static readonly JsonEncodedText RecentScores = JsonEncodedText.Encode("recent_scores");
        public static readonly JsonEncodedText Levels = JsonEncodedText.Encode("levels");
        public static readonly JsonEncodedText Level = JsonEncodedText.Encode("level");
        public static readonly JsonEncodedText Attempts = JsonEncodedText.Encode("attempts");
        public static readonly JsonEncodedText Clears = JsonEncodedText.Encode("clears");
        public static readonly JsonEncodedText DailyDays = JsonEncodedText.Encode("daily_days");
        public static readonly JsonEncodedText Day = JsonEncodedText.Encode("day");
        public static readonly JsonEncodedText Best = JsonEncodedText.Encode("best");
        public static readonly JsonEncodedText Cleared = JsonEncodedText.Encode("cleared");
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber(Names.RunsStarted, RunsStarted);
        w.WriteNumber(Names.RunsWon, RunsWon);
        w.WriteNumber(Names.RunsLost, RunsLost);
        w.WriteNumber(Names.LostObstacle, LostObstacle);
        w.WriteNumber(Names.LostFall, LostFall);
        w.WriteNumber(Names.RunsQuit, RunsQuit);
        w.WriteNumber(Names.Distance, Math.Round(Distance, 2));
        w.WriteNumber(Names.PlaySeconds, Math.Round(PlaySeconds, 3));
        w.WriteNumber(Names.Taps, Taps);
        w.WriteNumber(Names.CoinsEarned, CoinsEarned);
        w.WriteNumber(Names.CoinsSpent, CoinsSpent);
        w.WriteNumber(Names.WinStreak, WinStreak);
        w.WriteNumber(Names.BestWinStreak, BestWinStreak);
        w.WriteNumber(Names.FurthestLevel, FurthestLevel);
        w.WriteNumber(Names.DailyRuns, DailyRuns);
        w.WriteNumber(Names.ChangedAt, ChangedAtTicks);
        w.WriteNumber(Names.DailyStreak, DailyStreak);
        w.WriteNumber(Names.DailyBestStreak, DailyBestStreak);
        WriteDay(w, Names.DailyLastClear, DailyLastClear);
        WriteDay(w, Names.DailyLatestDay, DailyLatestDay);
        w.WriteStartArray(Names.RecentScores);
        foreach (var s in RecentScores) w.WriteNumberValue(s);
        w.WriteEndArray();
        w.WriteStartArray(Names.Levels);
        foreach (var l in Levels)
        {
            w.WriteStartObject();
            w.WriteNumber(Names.Level, l.Level);
            w.WriteNumber(Names.Attempts, l.Attempts);
            w.WriteNumber(Names.Clears, l.Clears);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray(Names.DailyDays);
        foreach (var d in Days)
        {
            w.WriteStartObject();
            WriteDay(w, Names.Day, d.Day);
            w.WriteNumber(Names.Best, d.Best);
            w.WriteNumber(Names.Attempts, d.Attempts);
            w.WriteBoolean(Names.Cleared, d.Cleared);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>A day as <see cref="DailyTrack.Label"/> writes it ("" for none), formatted in place.</summary>
    private static void WriteDay(Utf8JsonWriter w, JsonEncodedText name, DateOnly d)
    {
        Span<char> text = stackalloc char[16];
        int length = 0;
        // Ten characters always fit.
        if (d != DateOnly.MinValue) d.TryFormat(text, out length, DailyTrack.DayFormat, CultureInfo.InvariantCulture);
        w.WriteString(name, text[..length]);
    }

    private static DateOnly ParseDay(string? s) =>
        string.IsNullOrEmpty(s) ? DateOnly.MinValue : DateOnly.ParseExact(s, DailyTrack.DayFormat, CultureInfo.InvariantCulture);

    public static PlayerStatistics Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var r = doc.RootElement;
        long L(string name) => r.TryGetProperty(name, out var v) ? v.GetInt64() : 0;
        int I(string name) => r.TryGetProperty(name, out var v) ? v.GetInt32() : 0;
        double D(string name) => r.TryGetProperty(name, out var v) ? v.GetDouble() : 0;
        var s = new PlayerStatistics
        {
            RunsStarted = L("runs_started"), RunsWon = L("runs_won"), RunsLost = L("runs_lost"),
            LostObstacle = L("lost_obstacle"), LostFall = L("lost_fall"), RunsQuit = L("runs_quit"),
            Distance = D("distance"), PlaySeconds = D("play_seconds"), Taps = L("taps"),
            CoinsEarned = L("coins_earned"), CoinsSpent = L("coins_spent"),
            WinStreak = I("win_streak"), BestWinStreak = I("best_win_streak"), FurthestLevel = I("furthest_level"),
            DailyRuns = L("daily_runs"), ChangedAtTicks = L("changed_at"), DailyStreak = I("daily_streak"), DailyBestStreak = I("daily_best_streak"),
        };
        if (r.TryGetProperty("daily_last_clear", out var lc)) s.DailyLastClear = ParseDay(lc.GetString());
        if (r.TryGetProperty("daily_latest_day", out var ld)) s.DailyLatestDay = ParseDay(ld.GetString());
        if (r.TryGetProperty("recent_scores", out var scores))
            foreach (var e in scores.EnumerateArray()) s.RecentScores.Add(e.GetInt32());
        if (r.TryGetProperty("levels", out var levels))
            foreach (var e in levels.EnumerateArray())
                s.Levels.Add(new LevelTally { Level = e.GetProperty("level").GetInt32(), Attempts = e.GetProperty("attempts").GetInt32(), Clears = e.GetProperty("clears").GetInt32() });
        if (r.TryGetProperty("daily_days", out var days))
            foreach (var e in days.EnumerateArray())
                s.Days.Add(new DayTally
                {
                    Day = ParseDay(e.GetProperty("day").GetString()), Best = e.GetProperty("best").GetInt32(),
                    Attempts = e.GetProperty("attempts").GetInt32(), Cleared = e.GetProperty("cleared").GetBoolean(),
                });
        return s;
    }

    // ---------------------------------------------------------------- numbers for people

    /// <summary>"1,234".</summary>
    public static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>"45 s", "12 min 05 s", "2 h 05 min".</summary>
    public static string Duration(double seconds)
    {
        long s = (long)Math.Max(0, Math.Floor(seconds));
        if (s < 60) return string.Format(CultureInfo.InvariantCulture, "{0} s", s);
        if (s < 3600) return string.Format(CultureInfo.InvariantCulture, "{0} min {1:00} s", s / 60, s % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0} h {1:00} min", Count(s / 3600), s % 3600 / 60);
    }

    /// <summary>"850 m", "12.3 km" (a world unit is a metre).</summary>
    public static string DistanceText(double units) =>
        units < 1000 ? string.Format(CultureInfo.InvariantCulture, "{0:#,0} m", Math.Floor(units))
            : string.Format(CultureInfo.InvariantCulture, "{0:#,0.0} km", Math.Floor(units / 100) / 10);
}
