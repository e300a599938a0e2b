using System.Globalization;
using Kestrune.Engine;
using Kestrune.Game.Services;

namespace Kestrune.Game.Frontend;

/// <summary>
/// The settings panel's STATS, EXPORT, IMPORT, CLOUD SAVE and AUTO CLOUD SAVE buttons. EXPORT writes the whole
/// progress to <c>exports/</c> in the data folder; IMPORT reads the newest file there back after a question (the
/// progress it replaces is kept in <c>backups/</c>); CLOUD SAVE saves the same block through the cloud saved game.
/// </summary>
public sealed class SaveButtons : Behaviour
{
    public const string ExportFolder = "exports";

    public UiText? autoText;

    protected override void OnFirstFrame() => Refresh();

    private void Refresh()
    {
        if (autoText.Alive()) autoText.Text = CloudSaves.Auto ? "AUTO SAVE: ON" : "AUTO SAVE: OFF";
    }

    private static string Folder => Path.Combine(DataPaths.DataDirectory, ExportFolder);

    public void OnClickStats()
    {
        if (StatsScreen.instance.Alive()) StatsScreen.instance.Open();
    }

    public void OnClickExport() => CloudSaves.WhenSaved(Export);

    private static void Export()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string name = "kestrune-" + Time.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".zip";
            SaveArchive.WriteFile(Path.Combine(Folder, name), SaveArchive.Build(DataPaths.DataDirectory));
            Toast.Show("exported to " + ExportFolder + "/" + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Info("export: " + e.Message);
            Toast.Show("could not export the progress");
        }
    }

    public void OnClickImport()
    {
        string? newest = Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, "*.zip").OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        if (newest is null)
        {
            Toast.Show("no export in " + ExportFolder + "/");
            return;
        }
        string name = Path.GetFileName(newest);
        if (!ConfirmPanel.instance.Alive()) return;
        ConfirmPanel.instance.Ask($"Import {name}?\nYour progress now is kept as a backup.", () =>
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(newest); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Toast.Show("cannot read " + name);
                return;
            }
            if (CloudSaves.PutInPlace(bytes, name) is { } refusal)
            {
                Log.Info("import: " + refusal);
                Toast.Show(name + " is refused");
            }
        });
    }

    public void OnClickCloudSave() => CloudSaves.SaveNow(ok => Toast.Show(ok ? "saved to the cloud" : "not saved: sign in first"));

    public void OnClickAuto()
    {
        CloudSaves.Auto = !CloudSaves.Auto;
        Refresh();
    }
}
