using System.Text;

namespace Kestrune.Engine.Tests.Core;

/// <summary>Small files and appended files on a disk that fills up: a write never throws, never leaves half a file
/// or a temporary file, keeps what was there, and lands once there is room.</summary>
public class FullDiskFileTests : IDisposable
{
    public FullDiskFileTests()
    {
        SafeFile.Clear();
        DamagedFiles.Clear();
    }

    public void Dispose()
    {
        Store.Use(new MemoryKeyValueStore());
        SafeFile.Clear();
        DamagedFiles.Clear();
    }

    [TinyDiskFact]
    public void A_settings_file_written_on_a_full_disk_keeps_its_old_content_and_is_written_at_the_next_save()
    {
        using var disk = new TinyDisk(kilobytes: 256);
        string file = Path.Combine(disk.Folder, "options.json");
        Assert.True(Store.OpenFile(Path.Combine(disk.Folder, "progress.db")));
        Assert.True(SafeFile.Write(file, "{\"volume\": 1}", "settings"));
        disk.Fill();
        string bigger = "{\"volume\": 0.5, \"note\": \"" + new string('n', 8000) + "\"}";
        Assert.False(SafeFile.Write(file, bigger, "settings"));
        Assert.False(SafeFile.Write(file, bigger + " ", "settings")); // a later change while still full
        Assert.Equal("{\"volume\": 1}", File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
        Assert.Contains("the disk is full", Assert.Single(DamagedFiles.Notices));

        disk.Free();
        Store.Save(); // a level's end
        Assert.Equal(bigger + " ", File.ReadAllText(file)); // the newest content
        Assert.Equal(0, SafeFile.PendingCount);
    }

    [TinyDiskFact]
    public void An_append_a_full_disk_cuts_short_is_cut_off_again_and_the_next_one_starts_clean()
    {
        using var disk = new TinyDisk(kilobytes: 128);
        string path = Path.Combine(disk.Folder, "events.jsonl");
        using var file = new RotatingFile(path);
        file.Append(Encoding.UTF8.GetBytes("{\"n\":0}\n"));
        disk.Fill();
        var big = Encoding.UTF8.GetBytes("{\"n\":1,\"pad\":\"" + new string('p', 20_000) + "\"}\n");
        Assert.ThrowsAny<IOException>(() => file.Append(big));
        Assert.Equal("{\"n\":0}\n", File.ReadAllText(path));
        disk.Free();
        file.Append(Encoding.UTF8.GetBytes("{\"n\":2}\n"));
        Assert.Equal(new[] { "{\"n\":0}", "{\"n\":2}" }, File.ReadAllLines(path));
    }
}
