namespace Kestrune.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>
/// The engine log: plain lines and error lines, written to standard error and to a log file in the data folder
/// once <see cref="OpenFile"/> has been called. Listeners (tests, the desktop console) can watch every line.
/// In the file every line starts with the UTC time of day (<c>23:56:17.123</c>); <see cref="Header"/> starts a
/// launch with the full date. A program that wants a quiet terminal turns <see cref="EchoInfo"/> off: plain lines
/// then go to the file only, and only errors reach standard error.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    // The log is the engine's one writer to standard error; everything else writes through it.
#pragma warning disable RS0030
    private static TextWriter StandardError => Console.Error;
#pragma warning restore RS0030
    private static RotatingFile? _file;
    private static byte[] _line = new byte[256];

    /// <summary>Write lines to standard error as well (on by default).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Echo plain (not error) lines to standard error too (on by default; the desktop program turns it off).</summary>
    public static bool EchoInfo { get; set; } = true;

    /// <summary>The clock for the file's times (the wall clock unless a test sets one).</summary>
    public static Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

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
            if (EchoToStandardError && (EchoInfo || level == LogLevel.Error)) StandardError.WriteLine(text);
            WriteFile(Clock().ToString("HH:mm:ss.fff ", System.Globalization.CultureInfo.InvariantCulture) + text);
        }
        LineWritten?.Invoke(level, line);
    }

    private static void WriteFile(string text)
    {
        if (_file is null) return;
        try
        {
            // One buffer for every line (under the gate): writing a line allocates nothing once it has grown.
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length + Environment.NewLine.Length);
            if (_line.Length < most) _line = new byte[Math.Max(most, _line.Length * 2)];
            int n = System.Text.Encoding.UTF8.GetBytes(text, _line);
            n += System.Text.Encoding.UTF8.GetBytes(Environment.NewLine, _line.AsSpan(n));
            _file.Append(_line.AsSpan(0, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file.Dispose();
            _file = null;
        }
    }

    /// <summary>
    /// Starts a launch in the log file: a line with the full UTC date and time and <paramref name="what"/>
    /// (the program, its version and options). Goes to the file only; listeners do not see it.
    /// </summary>
    public static void Header(string what)
    {
        lock (Gate)
            WriteFile("==== " + Clock().ToString("yyyy-MM-dd HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture) + what);
    }

    /// <summary>Appends to a log file from now on; at <paramref name="limitBytes"/> it moves to <c>NAME.1</c> and a
    /// new one starts (<see cref="RotatingFile"/>). A file that cannot be opened is reported once and skipped.</summary>
    public static void OpenFile(string path, long limitBytes = RotatingFile.DefaultLimitBytes)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                var file = new RotatingFile(path, limitBytes);
                file.EnsureOpen();
                _file = file;
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                FilePath = null;
                if (EchoToStandardError) StandardError.WriteLine($"log: cannot write {path}: {e.Message}");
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
