/*
 * Checks the log's two outputs, the reporting of exceptions thrown by game code, and the lookup of
 * text resources. Log and Resources hold static state, so Dispose, which xUnit runs after each
 * test, closes the log file, clears registered texts and resets the root folder. Files go into a
 * temporary folder with a new name for each test instance.
 */
namespace Kestrune.Engine.Tests.Core;

public class LogAndResourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrune-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Must come before the folder is deleted, since an open log file can block that on
        // Windows.
        Log.CloseFile();
        Resources.Clear();
        Resources.TextRoot = Path.Combine(AppContext.BaseDirectory, "Resources");
        // A test that writes no files never creates the folder; the DirectoryNotFoundException
        // this raises is an IOException and is ignored here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Lines_go_to_standard_error_and_the_log_file()
    {
        // The "logs" folder does not exist yet, so OpenFile has to create it.
        var file = Path.Combine(_dir, "logs", "kestrune.log");
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Log.OpenFile(file);
            Log.Info("started");
            Log.Error("store: broken");
        }
        finally
        {
            Console.SetError(saved);
            Log.CloseFile();
        }
        var expected = new[] { "started", "error: store: broken" };
        Assert.Equal(expected, err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // File lines carry a time that standard error lines lack; it is stripped here to compare
        // the text, and its form is checked next.
        Assert.Equal(expected, File.ReadAllLines(file).Select(l => System.Text.RegularExpressions.Regex.Replace(l, @"^\d\d:\d\d:\d\d\.\d{3} ", "")));
        Assert.All(File.ReadAllLines(file), l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ", l));
    }

    [Fact]
    public void Errors_in_game_code_are_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost(rethrowExceptions: false);
        var lines = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            var thrower = new GameObject("thrower").AddComponent<Thrower>();
            var after = new GameObject("after").AddComponent<Thrower>();
            after.Throw = false;
            // One object throws in each of two frames, giving ErrorCount 2, while the object after
            // it still gets both its frames.
            host.RunFrames(2);
            Assert.Equal(2, after.Frames);
            Assert.Equal(2, host.World.ErrorCount);
            Assert.All(lines, l => Assert.Contains("Thrower.Frame on thrower", l));
        }
        finally { Log.LineWritten -= Listen; }
    }

    private sealed class Thrower : Behaviour
    {
        public bool Throw = true;
        public int Frames;
        protected internal override void OnFrame()
        {
            Frames++;
            if (Throw) throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// The first two paths have no extension, so the loader must find the .xml or .txt file; the
    /// third names its file in full.
    /// </summary>
    [Theory]
    [InlineData("DataTable/levels", "levels.xml", "<levels/>")]
    [InlineData("Texts/credits", "credits.txt", "credits")]
    [InlineData("raw.json", "raw.json", "{}")]
    public void Texts_load_by_resource_path_from_files(string path, string file, string content)
    {
        Resources.TextRoot = _dir;
        var full = Path.Combine(_dir, Path.GetDirectoryName(path) ?? "", file);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, content);
        Assert.Equal(content, Resources.LoadText(path));
        Assert.Null(Resources.LoadText(path + "-missing"));
        // The file is still on disk, so this shows that a registered text is preferred to it.
        Resources.RegisterText(path, "registered wins");
        Assert.Equal("registered wins", Resources.LoadText(path));
    }
}
