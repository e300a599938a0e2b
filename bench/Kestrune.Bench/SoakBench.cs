using System.Globalization;
using System.Text;
using Kestrune.Desktop;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// Long play in one process: the real program autoplays 200 levels headless. At the end of level 10 and of the
/// last level the managed heap is measured after a full collection, with the world's live object count, so a
/// leak across scene loads (objects, routines, listeners that outlive their load) shows as growth. The whole
/// count follows the track's length; the objects kept across loads must stay flat.
/// Levels: KESTRUNE_SOAK_LEVELS (default 200).
/// </summary>
public sealed class SoakBench : IBenchGroup
{
    public string Name => "soak";

    public void Run(TextWriter output)
    {
        int levels = CrashBench.EnvInt("KESTRUNE_SOAK_LEVELS", 200);
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-soak-" + Environment.ProcessId);
        var watcher = new LevelWatcher(levels);
        var errors = new StringWriter();
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        int code, exceptions;
        try
        {
            code = Kestrune.Desktop.Program.Run(["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture),
                "--seed", "7", "--data-dir", dataDir], KestruneGame.Setup(watcher), watcher, errors);
            exceptions = code == 0 ? 0 : Math.Max(1, CountErrors(Path.Combine(dataDir, "kestrune.log")));
        }
        finally
        {
            Log.EchoToStandardError = echo;
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        output.WriteLine($"soak-levels-played: {watcher.Ended} levels");
        output.WriteLine($"soak-levels-won: {watcher.Won} levels");
        output.WriteLine($"soak-exceptions: {exceptions} errors");
        output.WriteLine($"soak-heap-L10: {Measure.F(watcher.HeapAt10 / 1024.0)} KiB");
        output.WriteLine($"soak-heap-L{levels}: {Measure.F(watcher.HeapAtEnd / 1024.0)} KiB");
        output.WriteLine($"soak-heap-growth-ratio: {Measure.F(watcher.HeapAt10 > 0 ? (double)watcher.HeapAtEnd / watcher.HeapAt10 : 0)} x");
        output.WriteLine($"soak-objects-L10: {watcher.ObjectsAt10} objects");
        output.WriteLine($"soak-objects-L{levels}: {watcher.ObjectsAtEnd} objects");
        // The track grows with the level (more tiles); what outlives scene loads must not.
        output.WriteLine($"soak-kept-objects-L10: {watcher.KeptAt10} objects");
        output.WriteLine($"soak-kept-objects-L{levels}: {watcher.KeptAtEnd} objects");
    }

    private static int CountErrors(string log) =>
        File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)) : 0;

    /// <summary>Receives the program's run lines; measures on the main thread, inside the frame that ended the run,
    /// so nothing else runs meanwhile.</summary>
    private sealed class LevelWatcher(int levels) : TextWriter
    {
        public int Ended, Won, ObjectsAt10, ObjectsAtEnd, KeptAt10, KeptAtEnd;
        public long HeapAt10, HeapAtEnd;
        private readonly StringBuilder _line = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value != '\n') { _line.Append(value); return; }
            OnLine(_line.ToString());
            _line.Clear();
        }

        private void OnLine(string line)
        {
            if (!line.StartsWith("level ", StringComparison.Ordinal)) return;
            Ended++;
            if (line.Contains(": won", StringComparison.Ordinal)) Won++;
            if (Ended == 10) (HeapAt10, ObjectsAt10, KeptAt10) = Sample();
            if (Ended == levels) (HeapAtEnd, ObjectsAtEnd, KeptAtEnd) = Sample();
        }

        private static (long Heap, int Objects, int Kept) Sample()
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var world = World.Current;
            return (GC.GetTotalMemory(forceFullCollection: true), world?.AllObjects().Count() ?? 0, world?.PersistentScene.ObjectCount ?? 0);
        }
    }
}
