using System.Text.Json;

namespace Kestrune.Platform;

/// <summary>
/// The player's registration on one server: its id, name and token, in <c>online-account.json</c> of the data folder,
/// readable and writable by the player only (the token is the player's password). Never logged.
/// </summary>
public sealed record OnlineAccount(string Server, string Id, string Name, string Token)
{
    public const string FileName = "online-account.json";

    public static OnlineAccount? Load(string dataFolder, Uri server)
    {
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            var account = JsonSerializer.Deserialize(File.ReadAllText(path), OnlineJson.Default.OnlineAccount);
            return account is { Id.Length: > 0, Token.Length: > 0 } && account.Server == server.ToString() ? account : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public void Save(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName), temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(temp, options))
        {
            JsonSerializer.Serialize(f, this, OnlineJson.Default.OnlineAccount);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
