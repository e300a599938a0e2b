using System.Xml.Serialization;

namespace Kestrune.Game.ShopAndTables;

/// <summary>One promoted game of the "game_ad" table. Its link is written as "google_url" in the document.</summary>
public sealed class TData_GameAd : ITableRow
{
    public int key { get; set; }
    public int show_order { get; set; }
    public string? text { get; set; }
    public string? resource { get; set; }

    [XmlElement("google_url")]
    public string? url { get; set; }
}
