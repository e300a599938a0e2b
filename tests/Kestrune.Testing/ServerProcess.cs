using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Testing;

/// <summary>
/// The online server as its own process on a loopback port, for tests and benchmarks that need it to be killed,
/// restarted or loaded from outside: started from the <c>Kestrune.Server.dll</c> built beside the caller, and ready
/// when its health check answers.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public Uri Address { get; }

    public ServerProcess(string dataDir, int port, params string[] settings)
    {
        Address = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestrune.Server.dll"), "--data-dir", dataDir, "--urls", $"http://127.0.0.1:{port}" }
                     .Concat(settings))
            start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        // Its log is not read, but a full pipe would stop it.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitHealthy();
    }

    /// <summary>A loopback port nothing listens on now.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void WaitHealthy()
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(5) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"the server ended at its start (exit code {_process.ExitCode})");
            try
            {
                if (http.GetAsync("healthz").GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the server did not answer its health check within 60 s");
    }

    /// <summary>Ends the server at once, as a crash or kill -9 would.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
