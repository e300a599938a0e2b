using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// Commits the writes of one SQLite file on a thread of its own, so no frame waits for the disk. The main thread
/// hands over writes (<see cref="Enqueue"/>: a lock-free queue and a counter, never a lock the writer could hold
/// while the machine is busy and it is not running); every few milliseconds the thread takes everything handed
/// over so far as one batch and commits it in one transaction (write-ahead logging, as the files are opened).
/// <para>A batch that fails (a full disk, a read-only folder, the file busy in another process) is rolled back
/// whole and stays pending, ahead of anything newer: nothing is lost and nothing committed before is touched. The
/// writer then waits until it is asked to try again (<see cref="RequestSave"/>, which the game calls at the moments
/// it reports progress: a level's end, a purchase) or until it closes. <see cref="Problem"/> says why writes are not
/// reaching the disk; the owner reports it on the main thread (<see cref="ReportProblem"/>), since log listeners
/// and notices belong there.</para>
/// <para>Durability: every write handed over before <see cref="RequestSave"/> is on disk once
/// <see cref="IsSaved"/> says so for its ticket and <see cref="Problem"/> is null; <see cref="Dispose"/> commits
/// what is pending (waiting a bounded time) before the connection closes. Operations run in the order they were
/// handed over and must do the same thing when run again after a failed batch (an upsert of the latest value).</para>
/// </summary>
public sealed class SqliteWriter : IDisposable
{
    /// <summary>Operations committed between passive checkpoints (the log then holds about this many small
    /// pages); a checkpoint runs on this thread after a commit, so it never holds up a frame either.</summary>
    public const int CheckpointEvery = 200;

    /// <summary>Commits between checkpoints at most: small batches each add a page or two to the log, and the log
    /// (with <c>journal_size_limit</c>) must stay small enough for a nearly full disk.</summary>
    private const int CheckpointEveryCommits = 32;

    /// <summary>How often the thread looks for writes: a frame's writes (a pickup's coin, its total, its
    /// leaderboard score) share one transaction, and a result waits at most this long plus the commit.</summary>
    private const int PollMilliseconds = 4;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly SqliteConnection _connection;
    private readonly string _what;
    private readonly string _logPrefix;
    private readonly Thread _thread;
    private readonly Action<bool>? _batchEnded;
    private readonly ConcurrentQueue<Action<SqliteConnection>> _queue = new();
    private readonly List<Action<SqliteConnection>> _batch = new(); // the writer thread's; a failed batch stays here
    private readonly ManualResetEventSlim _wake = new(); // set only by Flush and Dispose, never by a frame
    private readonly object _progress = new();             // pulsed after every try, for Flush
    private long _queued;            // operations handed over (main thread increments)
    private long _taken;             // operations the writer has taken into batches (writer thread)
    private long _committed;         // operations committed
    private long _attempted;         // operations a finished try (either way) covered
    private long _tries;             // tries begun
    private long _lastFailedTry;     // the number of the last try that failed
    private long _answersFrom;       // a failure answers a ticket only from this try on (set by a request)
    private int _retryAsked;
    private volatile bool _stopping;
    private int _disposed;
    private int _sinceCheckpoint, _commitsSinceCheckpoint;
    private int _checkpoints;
    private volatile string? _problem;
    private string? _reported;
    private bool _noticeGiven;

    /// <param name="connection">an open connection the writer now owns and closes.</param>
    /// <param name="what">what the file holds, for the player's notice ("progress").</param>
    /// <param name="logPrefix">the start of the writer's log lines ("store").</param>
    /// <param name="batchEnded">called on the writer's thread after each batch, with true when it was committed.</param>
    public SqliteWriter(SqliteConnection connection, string what, string logPrefix, Action<bool>? batchEnded = null)
    {
        _connection = connection;
        _what = what;
        _logPrefix = logPrefix;
        _batchEnded = batchEnded;
        _thread = new Thread(Run) { IsBackground = true, Name = logPrefix + " writer" };
        _thread.Start();
    }

    /// <summary>Why writes do not reach the disk now ("the disk is full"), or null while they do.</summary>
    public string? Problem => _problem;

    /// <summary>Passive checkpoints done (tests and benchmarks read it).</summary>
    public int CheckpointsDone => Volatile.Read(ref _checkpoints);

    /// <summary>Operations handed over and not yet committed.</summary>
    public long Pending => Math.Max(0, Volatile.Read(ref _queued) - Volatile.Read(ref _committed));

    /// <summary>Hands an operation to the writer's thread and returns its ticket. Never waits.</summary>
    public long Enqueue(Action<SqliteConnection> operation)
    {
        _queue.Enqueue(operation);
        return Interlocked.Increment(ref _queued);
    }

    /// <summary>Asks for everything handed over so far to be committed, trying a failed batch again; returns the
    /// ticket <see cref="IsSaved"/> answers for. Never waits.</summary>
    public long RequestSave()
    {
        long ticket = Volatile.Read(ref _queued);
        if (Volatile.Read(ref _committed) < ticket)
        {
            // A failure answers this request only once the writes have been tried again.
            if (_problem is not null) Volatile.Write(ref _answersFrom, Volatile.Read(ref _tries) + 1);
            Volatile.Write(ref _retryAsked, 1);
        }
        return ticket;
    }

    /// <summary>True once every write up to <paramref name="ticket"/> is committed, or a try to commit them has
    /// failed since the last request (then <see cref="Problem"/> says why and the writes stay pending): either way
    /// the game can say what it has to say. Never waits.</summary>
    public bool IsSaved(long ticket)
    {
        if (Volatile.Read(ref _committed) >= ticket) return true;
        return _problem is not null && Volatile.Read(ref _attempted) >= ticket
            && Volatile.Read(ref _lastFailedTry) >= Volatile.Read(ref _answersFrom);
    }

    /// <summary>Blocks until everything handed over is committed or a try of it failed, at most
    /// <paramref name="timeout"/>; true when it was committed. For closing, tools and rare reads, never for a frame's writes.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long ticket = RequestSave();
        var until = DateTime.UtcNow + timeout;
        _wake.Set();
        lock (_progress)
        {
            while (true)
            {
                if (Volatile.Read(ref _committed) >= ticket) return true;
                if (IsSaved(ticket)) return false;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_progress, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
    }

    /// <summary>On the main thread: logs a new problem once, gives the player one notice per launch, and says
    /// when writes reach the disk again.</summary>
    public void ReportProblem()
    {
        var now = _problem;
        if (ReferenceEquals(now, _reported)) return;
        if (now is null)
        {
            Log.Info($"{_logPrefix}: writing again; everything kept in memory is saved");
        }
        else
        {
            Log.Error($"{_logPrefix}: cannot save to {_connection.DataSource}: {now}; kept in memory, saved again when there is room");
            if (!_noticeGiven) DamagedFiles.AddNotice(DamagedFiles.CannotSaveNotice(_what, now));
            _noticeGiven = true;
        }
        _reported = now;
    }

    private void Run()
    {
        while (true)
        {
            _wake.Wait(PollMilliseconds);
            _wake.Reset();
            bool stopping = _stopping;
            bool asked = Interlocked.Exchange(ref _retryAsked, 0) == 1;
            // While a batch is failing, new writes wait for the next request to try again.
            if (_problem is not null && !asked && !stopping) continue;
            while (_queue.TryDequeue(out var op))
            {
                _batch.Add(op);
                _taken++;
            }
            if (_batch.Count == 0)
            {
                if (stopping) return;
                continue;
            }
            long attempt = Interlocked.Increment(ref _tries);
            bool ok = Commit(out string? why);
            _batchEnded?.Invoke(ok);
            if (ok)
            {
                _problem = null;
                Volatile.Write(ref _committed, _taken);
            }
            else
            {
                _problem = why;
                Volatile.Write(ref _lastFailedTry, attempt);
            }
            Volatile.Write(ref _attempted, _taken);
            lock (_progress) Monitor.PulseAll(_progress);
            if (!ok && stopping) return; // closing: the owner says what was not saved
            if (ok && (_sinceCheckpoint >= CheckpointEvery || ++_commitsSinceCheckpoint >= CheckpointEveryCommits)) Checkpoint();
        }
    }

    // The writer's own statements, prepared once: a batch allocates as little as it can, since every collection
    // the writer's garbage brings on also stops the main thread.
    private SqliteCommand? _begin, _commit, _rollback;

    private SqliteCommand Statement(ref SqliteCommand? cached, string sql)
    {
        if (cached is null)
        {
            cached = _connection.CreateCommand();
            cached.CommandText = sql;
        }
        return cached;
    }

    private bool Commit(out string? why)
    {
        why = null;
        try
        {
            Statement(ref _begin, "BEGIN IMMEDIATE").ExecuteNonQuery();
            foreach (var op in _batch) op(_connection);
            Statement(ref _commit, "COMMIT").ExecuteNonQuery();
            _sinceCheckpoint += _batch.Count;
            _batch.Clear();
            return true;
        }
        catch (SqliteException e)
        {
            try { Statement(ref _rollback, "ROLLBACK").ExecuteNonQuery(); }
            catch (SqliteException) { } // no transaction left to roll back (the failure ended it)
            why = Describe(e);
            return false;
        }
    }

    private void Checkpoint()
    {
        _sinceCheckpoint = 0;
        _commitsSinceCheckpoint = 0;
        try
        {
            SqliteFile.Exec(_connection, "PRAGMA wal_checkpoint(PASSIVE)");
            Interlocked.Increment(ref _checkpoints);
        }
        catch (SqliteException)
        {
            // Busy in another process: the next one folds the log in.
        }
    }

    /// <summary>The player's words for a failed write.</summary>
    public static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => "the disk is full",
        8 => "the data folder is read-only",
        5 or 6 => "the file is busy in another program",
        10 => "the disk cannot be written (" + e.Message + ")",
        _ => e.Message,
    };

    /// <summary>Commits what is pending (waiting at most a few seconds), stops the thread and closes the
    /// connection, which folds the log into the file. A second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Flush(CloseWait);
        _stopping = true;
        _wake.Set();
        _thread.Join(CloseWait);
        long lost = Pending;
        if (lost > 0) Log.Error($"{_logPrefix}: {lost} write(s) could not be saved before closing: {_problem ?? "the writer did not finish"}");
        if (!_thread.IsAlive)
        {
            _connection.Dispose();
            _wake.Dispose();
        }
    }
}
