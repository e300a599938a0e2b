using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Frontend;
using Kestrune.Game.Level;
using Kestrune.Game.Look;
using Kestrune.Game.Platform;
using Kestrune.Game.Run;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Replays;

/// <summary>
/// The films kept in <c>replays/</c> of the data folder: the best run of every level (<c>best-L007.krpl</c>, by
/// the run's score; a tie keeps the older) and the last <see cref="RecentCount"/> runs (<c>run-…-L007.krpl</c>,
/// named by time so they sort in order), and nothing else: older runs and left-over temporary files go on the way.
/// Every write goes to a temporary file that is flushed and renamed over the old one, so a cut-off write leaves the
/// last good file. A damaged or foreign file is skipped with one log line naming only the file, and never stops the game.
/// </summary>
public sealed class ReplayStore
{
    public const int RecentCount = 20;
    public const string FolderName = "replays";
    public const string Extension = ".krpl";

    private static readonly WorldLocal<ReplayStore?> CurrentValue = new(null);

    /// <summary>The store of this run of the program (none: films stay in memory only).</summary>
    public static ReplayStore? Current { get => CurrentValue.Value; set => CurrentValue.Value = value; }

    private readonly Dictionary<int, Replay?> _best = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public ReplayStore(string folder) => Folder = folder;

    public string Folder { get; }

    public static string BestName(int level) => string.Format(CultureInfo.InvariantCulture, "best-L{0:000}{1}", level, Extension);

    /// <summary>A recent run's file name: "run-", the time (digits and dashes), "-L", the level, the extension.</summary>
    public static bool IsRecentName(string name) =>
        name.StartsWith("run-", StringComparison.Ordinal) && name.EndsWith(Extension, StringComparison.Ordinal)
        && name.LastIndexOf("-L", StringComparison.Ordinal) is int l and > 4
        && name.AsSpan(4, l - 4).IndexOfAnyExcept("0123456789-") < 0
        && int.TryParse(name.AsSpan(l + 2, name.Length - l - 2 - Extension.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>The level of a best run's file name, or null for any other name.</summary>
    public static int? BestLevelOf(string name) =>
        name.StartsWith("best-L", StringComparison.Ordinal) && name.EndsWith(Extension, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(6, name.Length - 6 - Extension.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int level)
            ? level : null;

    /// <summary>Keeps a finished film: as the newest of the recent runs, and as its level's best when it beats it.</summary>
    public void Keep(Replay film)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            byte[] bytes = ReplayCodec.Encode(film);
            if (bytes.Length > ReplayCodec.MaxFileBytes)
            {
                Log.Info($"replays: a run of {bytes.Length} bytes is over the cap and is not kept");
                return;
            }
            // A full disk keeps the film in memory and writes it at the next save that finds room (SafeFile).
            SafeFile.Write(Path.Combine(Folder, RecentName(film)), bytes, "replays", durable: true);
            var best = Best(film.Level);
            if (best is null || film.Summary.Score > best.Summary.Score)
            {
                SafeFile.Write(Path.Combine(Folder, BestName(film.Level)), bytes, "replays", durable: true);
                _best[film.Level] = film;
            }
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"replays: cannot write to {Folder}: {e.Message}");
        }
    }

    /// <summary>The best film of a level, or null (none kept, or the file is damaged or from another build).</summary>
    public Replay? Best(int level)
    {
        if (_best.TryGetValue(level, out var known)) return known;
        string path = Path.Combine(Folder, BestName(level));
        Replay? film = File.Exists(path) ? TryLoad(path) : null;
        if (film is not null && ReplayPlayer.Refusal(film) is not null) film = null;
        _best[level] = film;
        return film;
    }

    /// <summary>Levels that have a best film file (not yet checked).</summary>
    public IReadOnlyCollection<int> LevelsWithBest()
    {
        var levels = new List<int>();
        if (!Directory.Exists(Folder)) return levels;
        foreach (var f in Directory.EnumerateFiles(Folder, "best-L*" + Extension))
            if (BestLevelOf(Path.GetFileName(f)) is { } l) levels.Add(l);
        return levels;
    }

    /// <summary>Reads a film, or logs one line naming the file and gives null.</summary>
    public Replay? TryLoad(string path)
    {
        try
        {
            return ReplayCodec.Load(path);
        }
        catch (ReplayFileException e)
        {
            if (_reported.Add(path)) Log.Info($"replays: skipped {Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }

    private string RecentName(Replay film)
    {
        var at = new DateTime(Math.Clamp(film.RecordedAtTicks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        string stem = "run-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = $"{stem}-L{film.Level}{Extension}";
        for (int i = 1; File.Exists(Path.Combine(Folder, name)); i++) name = $"{stem}-{i}-L{film.Level}{Extension}";
        return name;
    }

    /// <summary>Removes recent runs beyond the last <see cref="RecentCount"/> and temporary files a cut-off write left.</summary>
    private void Prune()
    {
        var recent = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Folder))
        {
            string name = Path.GetFileName(f);
            if (name.EndsWith(".tmp", StringComparison.Ordinal)) TryDelete(f);
            else if (IsRecentName(name)) recent.Add(name);
        }
        recent.Sort(StringComparer.Ordinal);
        for (int i = 0; i < recent.Count - RecentCount; i++) TryDelete(Path.Combine(Folder, recent[i]));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
