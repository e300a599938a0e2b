using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Replays;
using Kestrune.Game.Run;

namespace Kestrune.Game.Services;

/// <summary>
/// The caller of the cloud saved game: the block it saves is the export of the whole progress
/// (<see cref="SaveArchive"/>). CLOUD SAVE in the settings saves it now, and with automatic saving switched on every
/// level's result does too. At the first "Game" of a launch the cloud copy is loaded; when it is newer than the local
/// progress and carries other progress, the player is asked once (for that copy) whether to load it: yes keeps the
/// local progress aside as a backup export, as IMPORT does, and puts the copy in place.
/// <para>The services' own database stays the machine's: the game services hold it open while the game runs, so
/// a cloud copy brings the progress store (with the statistics) and the best films.</para>
/// </summary>
public static class CloudSaves
{
    public const string AutoRecord = "cloud_auto";
    public const string DeclinedRecord = "cloud_declined";

    /// <summary>When the copy this folder last saved or loaded was written: a copy of its own is never offered back.</summary>
    public const string SyncedRecord = "cloud_synced";

    private static readonly WorldLocal<bool> CheckedValue = new(false);
    private static readonly WorldLocal<bool?> AnswerValue = new(null);
    private static readonly WorldLocal<byte[]?> OfferedValue = new(null);

    /// <summary>How the offer is answered without asking (a headless run: <c>--yes</c> loads, otherwise kept); null asks.</summary>
    public static bool? AnswerWithoutAsking { get => AnswerValue.Value; set => AnswerValue.Value = value; }

    /// <summary>The cloud copy waiting for the player's answer, if any.</summary>
    public static byte[]? Offered { get => OfferedValue.Value; private set => OfferedValue.Value = value; }

    /// <summary>Raised when a copy is offered (the front screen shows its question).</summary>
    public static event Action? OfferMade;

    /// <summary>The automatic save after each level's result (kept in the store's records).</summary>
    public static bool Auto
    {
        get => Store.GetRecord(AutoRecord) == "1";
        set => Store.SetRecord(AutoRecord, value ? "1" : "0");
    }

    /// <summary>A save or load is under way.</summary>
    public static bool Busy => WaitingValue.Value || (SocialManager.instance.Alive() && SocialManager.instance._isProcessing);

    private static readonly WorldLocal<bool> WaitingValue = new(false);

    private static string DataFolder => DataPaths.DataDirectory;

    /// <summary>Runs <paramref name="then"/> once every write so far is in the progress file (the store's writer
    /// commits on its own thread, and an export copies the file).</summary>
    public static void WhenSaved(Action then)
    {
        if (SocialManager.instance.Alive()) SavedProgress.Then(SocialManager.instance, then);
        else then();
    }

    /// <summary>Saves the export through the cloud saved game; <paramref name="done"/> gets the outcome.</summary>
    public static void SaveNow(Action<bool>? done = null)
    {
        var social = SocialManager.instance;
        if (RunInputs.Watching || !Store.IsPersistent || !social.Alive() || !social.IsLogin() || social._isProcessing)
        {
            done?.Invoke(false);
            return;
        }
        WaitingValue.Value = true;
        WhenSaved(() => SaveBuilt(done));
    }

    private static void SaveBuilt(Action<bool>? done)
    {
        WaitingValue.Value = false;
        var social = SocialManager.instance;
        if (!social.Alive() || !social.IsLogin() || social._isProcessing)
        {
            done?.Invoke(false);
            return;
        }
        byte[] block;
        try { block = SaveArchive.Build(DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Info($"cloud save: cannot read the progress ({e.Message})");
            done?.Invoke(false);
            return;
        }
        social.SaveToCloud(block, ok =>
        {
            Log.Info(ok ? $"cloud save: saved {block.Length.ToString("#,0", CultureInfo.InvariantCulture)} bytes" : "cloud save: not saved");
            if (ok) Store.SetRecord(SyncedRecord, SaveArchive.SavedAt(block).ToString(CultureInfo.InvariantCulture));
            done?.Invoke(ok);
        });
    }

    /// <summary>After a level's result: saves when the player switched automatic saving on.</summary>
    public static void AfterResult()
    {
        if (Auto) SaveNow();
    }

    /// <summary>Once a launch, with the player signed in: looks at the cloud copy and offers it when it is newer and other.</summary>
    public static void CheckAtStart()
    {
        if (CheckedValue.Value || RunInputs.Watching || !Store.IsPersistent) return;
        var social = SocialManager.instance;
        if (!social.Alive() || !social.IsLogin() || social._isProcessing) return;
        CheckedValue.Value = true;
        social.LoadFromCloud((ok, block) =>
        {
            if (!ok || block is null) return;
            if (ShouldOffer(block) is { } why)
            {
                Log.Info("cloud save: " + why);
                return;
            }
            Offered = block;
            if (AnswerWithoutAsking is { } answer) Answer(answer);
            else OfferMade?.Invoke();
        });
    }

    /// <summary>Why the copy is not offered, or null to offer it.</summary>
    private static string? ShouldOffer(byte[] block)
    {
        long savedAt = SaveArchive.SavedAt(block);
        string stamp = savedAt.ToString(CultureInfo.InvariantCulture);
        if (Store.GetRecord(DeclinedRecord) == stamp) return "the cloud copy was declined before";
        if (long.TryParse(Store.GetRecord(SyncedRecord), NumberStyles.Integer, CultureInfo.InvariantCulture, out long synced) && savedAt <= synced)
            return "the cloud copy is one this progress saved or loaded";
        if (savedAt <= PlayerStatistics.Load().ChangedAtTicks) return "the cloud copy is not newer than this progress";
        var cloud = SaveArchive.Read(block, out string? refusal);
        if (cloud is null) return "the cloud copy is refused: " + refusal;
        var local = SaveArchive.Read(SaveArchive.Build(DataFolder), out _);
        if (local is not null && SameContent(cloud, local)) return "the cloud copy holds this progress already";
        return null;
    }

    /// <summary>The progress the cloud copy and this folder share: the services' database stays the machine's.</summary>
    private static bool SameContent(Dictionary<string, byte[]> cloud, Dictionary<string, byte[]> local)
    {
        foreach (var d in new[] { cloud, local })
            foreach (var key in d.Keys.Where(k => k != SaveArchive.Databases[0] && !k.StartsWith(ReplayStore.FolderName + "/", StringComparison.Ordinal)).ToList())
                d.Remove(key);
        return SaveArchive.SameContent(cloud, local);
    }

    /// <summary>The player's answer to the offer: load it (the local progress kept aside), or keep the local one and
    /// not be asked about this copy again.</summary>
    public static void Answer(bool load)
    {
        if (Offered is not { } block) return;
        Offered = null;
        if (!load)
        {
            Store.SetRecord(DeclinedRecord, SaveArchive.SavedAt(block).ToString(CultureInfo.InvariantCulture));
            Log.Info("cloud save: the local progress is kept");
            return;
        }
        if (PutInPlace(block, "the cloud copy") is { } refusal) Log.Info("cloud save: " + refusal);
        else Store.SetRecord(SyncedRecord, SaveArchive.SavedAt(block).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Puts an export in place in the running game (IMPORT and the cloud copy): the progress file is closed,
    /// the current progress kept aside as a backup export, the export's store and films put in place, the store opened
    /// again and "Game" loaded afresh. Returns why it is refused (nothing changed), or null.</summary>
    public static string? PutInPlace(byte[] block, string what)
    {
        var entries = SaveArchive.Read(block, out string? refusal);
        if (entries is null) return $"{what} is refused: {refusal}";
        string storeFile = DataPaths.StoreFile;
        Store.Use(new MemoryKeyValueStore()); // closes the progress file
        string backup;
        try
        {
            backup = SaveArchive.Apply(entries, DataFolder, new[] { Path.GetFileName(storeFile) });
        }
        finally
        {
            Store.OpenFile(storeFile);
            UserData.isInit = false;
            UserData.Init();
        }
        if (ReplayStore.Current is { } films) ReplayStore.Current = new ReplayStore(films.Folder);
        Log.Info($"{what} is loaded; the progress before it is kept as {backup}");
        Toast.Show(what + " loaded");
        SceneManager.Load("Game");
        return null;
    }
}
