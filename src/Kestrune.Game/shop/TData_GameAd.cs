namespace Kestrune.Game.ShopAndTables;

/// <summary>One promoted game of the "game_ad" table. Its link is written as "google_url" in the document.</summary>
public sealed class TData_GameAd : ITableRow
{
    public int key { get; set; }
    public int show_order { get; set; }
    public string? text { get; set; }
    public string? resource { get; set; }

    public string? url { get; set; }

    public bool Read(string element, TableCell cell)
    {
        switch (element)
        {
            case nameof(key): key = cell.Int(); break;
            case nameof(show_order): show_order = cell.Int(); break;
            case nameof(text): text = cell.Text(); break;
            case nameof(resource): resource = cell.Text(); break;
            case "google_url": url = cell.Text(); break;
            default: return false;
        }
        return true;
    }
}
