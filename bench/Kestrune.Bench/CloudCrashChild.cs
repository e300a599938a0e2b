using System.Globalization;
using System.Text;
using Kestrune.Engine;
using Kestrune.Game.Platform;
using Kestrune.Platform;

namespace Kestrune.Bench;

/// <summary>
/// The cloud half of the crash bench. The child (<c>Kestrune.Bench crash-cloud-child DIR</c>) saves "game_data"
/// to a cloud folder again and again, each save a 64 KiB block that names its own number, and prints "saved N"
/// once the commit has answered success. The parent kills it at a random moment and then checks that the folder
/// still opens and reads, that the copy is whole (it is one of the child's blocks, byte for byte), and that it is
/// no older than the last save reported.
/// </summary>
public static class CloudCrashChild
{
    public const string Command = "crash-cloud-child";
    private const int BlockBytes = 64 * 1024;

    public static byte[] Block(int n)
    {
        var data = new byte[BlockBytes];
        var head = Encoding.ASCII.GetBytes("save " + n.ToString(CultureInfo.InvariantCulture) + "\n");
        head.CopyTo(data, 0);
        for (int i = head.Length; i < data.Length; i++) data[i] = (byte)(n * 31 + i);
        return data;
    }

    /// <summary>The save number a block names, or -1 when it is not a whole block of the child's.</summary>
    public static int NumberOf(byte[] data)
    {
        if (data.Length != BlockBytes) return -1;
        int nl = Array.IndexOf(data, (byte)'\n');
        if (nl < 6 || !int.TryParse(Encoding.ASCII.GetString(data, 5, nl - 5), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return -1;
        return Block(n).AsSpan().SequenceEqual(data) ? n : -1;
    }

    public static int Run(string folder, int start)
    {
        using var host = new HeadlessHost(rethrowExceptions: true);
        Log.EchoToStandardError = false;
        var cloud = new CloudFolder(folder, () => true);
        for (int n = start; ; n++)
        {
            var opened = Open(host, cloud);
            if (opened is null) continue;
            bool answered = false;
            bool saved = false;
            cloud.Commit(opened, new SavedGameChange(PlayedTime: TimeSpan.FromSeconds(n)), Block(n), (status, _) =>
            {
                answered = true;
                saved = status == SavedGameStatus.Success;
            });
            host.RunUntil(() => answered, 600);
            if (saved)
            {
                Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>What the folder holds now: the save number of its copy (0 when none), or -1 when it cannot be
    /// opened or read, or the copy is not whole.</summary>
    public static int Check(string folder)
    {
        using var host = new HeadlessHost(rethrowExceptions: true);
        var cloud = new CloudFolder(folder, () => true);
        var opened = Open(host, cloud);
        // A copy the kill damaged is kept aside by the open, which then goes on afresh: it still counts as corrupt.
        if (opened is null || Directory.EnumerateFiles(folder, "game_data.damaged-*").Any()) return -1;
        if (!opened.Exists) return 0;
        byte[]? data = null;
        bool answered = false;
        cloud.Read(opened, (status, bytes) =>
        {
            answered = true;
            if (status == SavedGameStatus.Success) data = bytes;
        });
        host.RunUntil(() => answered, 600);
        return data is null ? -1 : NumberOf(data);
    }

    /// <summary>Opens "game_data" and waits for the answer (answers come in a later frame); null when it failed.</summary>
    private static SavedGame? Open(HeadlessHost host, CloudFolder cloud)
    {
        SavedGame? opened = null;
        bool answered = false;
        cloud.Open("game_data", SavedGameSource.CacheOrNetwork, ConflictPolicy.LongestPlayTime, (status, game) =>
        {
            answered = true;
            if (status == SavedGameStatus.Success) opened = game;
        });
        host.RunUntil(() => answered, 600);
        return opened;
    }
}
