namespace Kestrune.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// The engine log: plain lines and error lines, written to standard error and to a log file in the data folder
/// once <see cref="OpenFile"/> has been called. Listeners (tests, the desktop console) can watch every line.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Write lines to standard error as well (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Every line, as it is written.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath { get; private set; }

    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Error(string line) => Write(LogLevel.Error, line);

    private static void Write(LogLevel level, string line)
    {
        lock (Gate)
        {
            string text = level == LogLevel.Error ? "error: " + line : line;
            if (EchoToStandardError) Console.Error.WriteLine(text);
            if (_file is not null)
            {
                try { _file.WriteLine(text); }
                catch (IOException) { _file = null; }
            }
        }
        LineWritten?.Invoke(level, line);
    }

    /// <summary>Appends to a log file from now on. A file that cannot be opened is reported once and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                if (EchoToStandardError) Console.Error.WriteLine($"log: cannot write {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }
}
