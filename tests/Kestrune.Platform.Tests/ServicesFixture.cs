using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Game.Services;

namespace Kestrune.Platform.Tests;

/// <summary>
/// A headless world and a fresh data folder under the temp folder, with the local services opened on it
/// (<see cref="Launch"/> opens them again on the same folder, as a new launch does). Log lines are kept.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    public HeadlessHost Host { get; private set; }
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "kestrune-services-" + Guid.NewGuid().ToString("N")[..10]);
    public List<string> Log { get; } = new();
    public LocalGameServices Services { get; private set; } = null!;

    public ServicesFixture()
    {
        Engine.Log.EchoToStandardError = false;
        Engine.Log.LineWritten += Keep;
        Host = new HeadlessHost(1f / 60f);
        Directory.CreateDirectory(DataFolder);
    }

    private void Keep(LogLevel level, string line) => Log.Add(line);

    /// <summary>Opens the services on the data folder (closing the ones before), in a new world when asked.</summary>
    public LocalGameServices Launch(ServicesMode mode = ServicesMode.Normal, string? profile = null, bool newWorld = false)
    {
        Services?.Dispose();
        if (newWorld)
        {
            Host.Dispose();
            Host = new HeadlessHost(1f / 60f);
        }
        Services = new LocalGameServices(DataFolder, mode: mode) { ProfileName = profile, Display = new ServiceDisplay() };
        Services.Initialize(GameServicesConfiguration.Default);
        return Services;
    }

    /// <summary>Signs in and waits for the answer.</summary>
    public bool SignIn(LocalGameServices? services = null)
    {
        bool? answer = null;
        (services ?? Services).Authenticate(ok => answer = ok);
        Assert.True(Host.RunUntil(() => answer is not null, 2000), "the sign-in never answered");
        return answer!.Value;
    }

    /// <summary>Runs frames until the services have answered what was asked.</summary>
    public void Answer()
    {
        Host.RunFrames(2);
        // Reads off the main thread (a leaderboard query) answer in the first frame after they are done.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Frames alone would run the answer's wait out in a blink and take its fallback read on the main thread, so
        // the writer thread is given real time between them, as a player's frames give it.
        while (ServiceAnswers.WaitingOffThread > 0 && DateTime.UtcNow < until)
        {
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
        Host.RunFrames(1);
    }

    public string Id(string name) => Services.Settings.IdOf(name);

    public void Dispose()
    {
        Engine.Log.LineWritten -= Keep;
        Services?.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
