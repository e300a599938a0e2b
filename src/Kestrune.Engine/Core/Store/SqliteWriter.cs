using Microsoft.Data.Sqlite;

namespace Kestrune.Engine;

/// <summary>
/// Commits the writes of one SQLite file on a thread of its own, so no frame waits for the disk. The main thread
/// hands over writes (<see cref="Enqueue"/>, a list append under a lock); the thread takes everything handed over
/// so far as one batch and commits it in one transaction (write-ahead logging, as the files are opened).
/// <para>A batch that fails (a full disk, a read-only folder, the file busy in another process) is rolled back
/// whole and stays pending, ahead of anything newer: nothing is lost and nothing is written twice. The writer then
/// waits until it is asked to try again (<see cref="RequestSave"/>, which the game calls at the moments it reports
/// progress: a level's end, a purchase) or until it closes. <see cref="Problem"/> says why writes are not reaching
/// the disk; the owner reports it on the main thread (<see cref="ReportProblem"/>), since log listeners and
/// notices belong there.</para>
/// <para>Durability: every write handed over before <see cref="RequestSave"/> is committed once
/// <see cref="IsSaved"/> says so for its ticket; <see cref="Dispose"/> commits what is pending (waiting a bounded
/// time) before the connection closes. Operations run in the order they were handed over and must do the same
/// thing when run again after a failed batch (an upsert of the latest value, say).</para>
/// </summary>
public sealed class SqliteWriter : IDisposable
{
    /// <summary>Operations committed between passive checkpoints (the log then holds about this many small
    /// pages); a checkpoint runs on this thread after a commit, so it never holds up a frame either.</summary>
    public const int CheckpointEvery = 200;

    /// <summary>How long a batch waits for more writes once the first has arrived: a frame's writes (a pickup's
    /// coin, its total and its leaderboard score) then share one transaction.</summary>
    private const int GatherMilliseconds = 2;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly string _what;
    private readonly string _logPrefix;
    private readonly Thread _thread;
    private readonly Action<bool>? _batchEnded;
    private List<Action<SqliteConnection>> _queued = new();
    private List<Action<SqliteConnection>> _batch = new();
    private long _queuedThrough;     // the ticket of the last operation handed over (under the gate)
    private long _batchThrough;      // the ticket of the last operation in the batch (writer thread)
    private long _committedThrough;  // under the gate
    private long _attemptedThrough;  // the last ticket a commit was tried for, whatever came of it (under the gate)
    private bool _retryAsked;
    private bool _stopping;
    private bool _disposed;
    private int _sinceCheckpoint;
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
        _batchEnded = batchEnded;
        _connection = connection;
        _what = what;
        _logPrefix = logPrefix;
        _thread = new Thread(Run) { IsBackground = true, Name = logPrefix + " writer" };
        _thread.Start();
    }

    /// <summary>Why writes do not reach the disk now ("the disk is full"), or null while they do.</summary>
    public string? Problem => _problem;

    /// <summary>Passive checkpoints done (tests and benchmarks read it).</summary>
    public int CheckpointsDone => Volatile.Read(ref _checkpoints);

    /// <summary>Operations handed over and not yet committed.</summary>
    public long Pending
    {
        get { lock (_gate) return _queuedThrough - _committedThrough; }
    }

    /// <summary>Hands an operation to the writer's thread and returns its ticket. Never touches the disk.</summary>
    public long Enqueue(Action<SqliteConnection> operation)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _queued.Add(operation);
            // While a batch is failing, new writes wait for the next request to try again.
            if (_problem is null) Monitor.PulseAll(_gate);
            return ++_queuedThrough;
        }
    }

    /// <summary>Asks for everything handed over so far to be committed, trying a failed batch again; returns the
    /// ticket <see cref="IsSaved"/> answers for.</summary>
    public long RequestSave()
    {
        lock (_gate)
        {
            if (_committedThrough < _queuedThrough)
            {
                // A failure answers this request only once it has been tried again.
                if (_problem is not null) _attemptedThrough = _committedThrough;
                _retryAsked = true;
                Monitor.PulseAll(_gate);
            }
            return _queuedThrough;
        }
    }

    /// <summary>True once every write up to <paramref name="ticket"/> is committed, or a commit of them was tried
    /// and failed (then <see cref="Problem"/> says why and the writes stay pending): either way the game can say
    /// what it has to say.</summary>
    public bool IsSaved(long ticket, out bool committed)
    {
        lock (_gate)
        {
            committed = _committedThrough >= ticket;
            return committed || (_problem is not null && _attemptedThrough >= ticket);
        }
    }

    /// <summary>Blocks until everything handed over is committed or a commit of it failed, at most
    /// <paramref name="timeout"/>; true when it was committed. For closing and for tools, never for a frame.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long ticket = RequestSave();
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (true)
            {
                if (_committedThrough >= ticket) return true;
                if (_problem is not null && _attemptedThrough >= ticket) return false;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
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
            lock (_gate)
            {
                while (!_stopping && !HasWork()) Monitor.Wait(_gate);
                if (_stopping && !HasWork()) return;
                if (_problem is null && !_stopping)
                {
                    // Let the rest of the frame's writes arrive.
                    long until = Environment.TickCount64 + GatherMilliseconds;
                    for (long left = GatherMilliseconds; left > 0 && !_stopping; left = until - Environment.TickCount64)
                        Monitor.Wait(_gate, (int)left);
                }
                _retryAsked = false;
                if (_queued.Count > 0)
                {
                    _batch.AddRange(_queued);
                    _queued.Clear();
                    _batchThrough = _queuedThrough;
                }
            }
            bool ok = Commit(out string? why);
            _batchEnded?.Invoke(ok);
            lock (_gate)
            {
                _attemptedThrough = Math.Max(_attemptedThrough, _batchThrough);
                if (ok)
                {
                    _committedThrough = _batchThrough;
                    _problem = null;
                }
                else
                {
                    _problem = why;
                }
                Monitor.PulseAll(_gate); // Flush waits on the gate
                if (!ok && _stopping) return; // closing: what failed now is reported by the owner
            }
            if (ok && _sinceCheckpoint >= CheckpointEvery) Checkpoint();
        }
    }

    /// <summary>Something to commit now: new writes while all is well, or anything pending once asked again.</summary>
    private bool HasWork()
    {
        bool anything = _queued.Count > 0 || _batch.Count > 0;
        return anything && (_problem is null || _retryAsked || _stopping);
    }

    private bool Commit(out string? why)
    {
        why = null;
        if (_batch.Count == 0) return true;
        try
        {
            SqliteFile.Exec(_connection, "BEGIN IMMEDIATE");
            foreach (var op in _batch) op(_connection);
            SqliteFile.Exec(_connection, "COMMIT");
            _sinceCheckpoint += _batch.Count;
            _batch.Clear();
            return true;
        }
        catch (SqliteException e)
        {
            try { SqliteFile.Exec(_connection, "ROLLBACK"); }
            catch (SqliteException) { } // no transaction left to roll back (the failure ended it)
            why = Describe(e);
            return false;
        }
    }

    private void Checkpoint()
    {
        _sinceCheckpoint = 0;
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
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Flush(CloseWait);
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(CloseWait);
        long lost;
        lock (_gate) lost = _queuedThrough - _committedThrough;
        if (lost > 0) Log.Error($"{_logPrefix}: {lost} write(s) could not be saved before closing: {_problem ?? "the writer did not finish"}");
        if (!_thread.IsAlive) _connection.Dispose();
    }
}
