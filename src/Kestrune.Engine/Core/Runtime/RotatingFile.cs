namespace Kestrune.Engine;

/// <summary>
/// A file that is only ever appended to (the log, the analytics events) and so must not grow without end: an
/// append that would take it past <see cref="LimitBytes"/> first renames it to <c>NAME.1</c>, replacing the one
/// before, and starts a new one. Appends are whole (a line is never split between the two files), so a file holds
/// at most the limit unless one append alone is bigger. One process writes it at a time: the data folder has one
/// owner. Not thread-safe; callers that write from several threads hold their own lock.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    /// <summary>1 MiB: thousands of launches' headers or hours of attract mode, and no more.</summary>
    public const long DefaultLimitBytes = 1024 * 1024;

    private FileStream? _stream;

    public string Path { get; }
    public long LimitBytes { get; }

    public RotatingFile(string path, long limitBytes = DefaultLimitBytes)
    {
        Path = path;
        LimitBytes = Math.Max(1, limitBytes);
    }

    /// <summary>Opens the file now (it opens with the first append otherwise), so a file that cannot be written is
    /// known at once; throws its IO error.</summary>
    public void EnsureOpen() => _stream ??= Open();

    /// <summary>Appends the bytes and flushes them; throws the IO error of a file that cannot be written.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        _stream ??= Open();
        if (_stream.Length > 0 && _stream.Length + bytes.Length > LimitBytes)
        {
            _stream.Dispose();
            _stream = null;
            File.Move(Path, Path + ".1", overwrite: true);
            _stream = Open();
        }
        long before = _stream.Length;
        try
        {
            _stream.Write(bytes);
            _stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk can take part of the bytes: cut them off again, so the file holds whole appends only
            // and the next append (once there is room) starts where this one did.
            CutBack(before);
            throw;
        }
    }

    private void CutBack(long length)
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // its buffer did not fit either
        _stream = null;
        try
        {
            using var f = new FileStream(Path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            if (f.Length > length) f.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot even shorten it: the cut-off append stays, the only part of the file a reader finds broken.
        }
    }

    private FileStream Open() => new(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a full disk: nothing is left to write
        _stream = null;
    }
}
