using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Kestrune.Desktop;

namespace Kestrune.Server.Verify;

/// <summary>
/// One resident checker: the headless game in its worker mode, fed films on its standard input and answering a line
/// each on its standard output, one film at a time. Its runtime holds it to a hard heap limit; its data folder is
/// its own and goes with it.
/// </summary>
internal sealed class CheckerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    private readonly Stream _input;
    private readonly StreamReader _answers;
    private volatile string _lastError = "";

    public CheckerProcess(VerifierSettings settings)
    {
        _folder = Directory.CreateTempSubdirectory("kestrune-worker-").FullName;
        var start = new ProcessStartInfo(settings.Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        foreach (var a in new[] { Kestrune.Desktop.ReplayWorker.Option, settings.MaxFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_folder, "data") })
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + (settings.MemoryMiB * 1024L * 1024L).ToString("X", CultureInfo.InvariantCulture);
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("the checker did not start");
        }
        catch
        {
            DeleteFolder();
            throw;
        }
        // Its log is not the server's, but a full pipe would stop it; the last line says why it ended, if it did.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data)) _lastError = e.Data;
        };
        _process.BeginErrorReadLine();
        _input = _process.StandardInput.BaseStream;
        _answers = _process.StandardOutput;
    }

    public int Id => _process.Id;

    /// <summary>What the worker last said on its error stream (why it ended, when it crashed).</summary>
    public string LastError => _lastError;

    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>The memory the process holds now and the most it has held (its resident set), in bytes.</summary>
    public (long Now, long Peak) Memory()
    {
        _process.Refresh();
        return (_process.WorkingSet64, _process.PeakWorkingSet64);
    }

    /// <summary>Sends one film and waits for its answer: null when the worker ended (or broke the protocol) first.
    /// Not bounded in time here: the caller kills the worker to stop a check.</summary>
    public async Task<ReplayCheck?> CheckAsync(byte[] film)
    {
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, film.Length);
        try
        {
            await _input.WriteAsync(header);
            await _input.WriteAsync(film);
            await _input.FlushAsync();
            string? line = await _answers.ReadLineAsync();
            return line is null ? null : JsonSerializer.Deserialize(line, ReplayCheckJson.Default.ReplayCheck);
        }
        catch (Exception e) when (e is IOException or JsonException or ObjectDisposedException)
        {
            return null;
        }
    }

    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        Kill();
        try { _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        DeleteFolder();
    }

    private void DeleteFolder()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
