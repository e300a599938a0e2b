namespace Kestrune.Game.ShopAndTables;

/// <summary>One skin of the shop's offer, as a "Data" row of the "skin_shop" table. The element of each member
/// carries the member's name; <see cref="type"/>, <see cref="badge_type"/>, <see cref="pid"/> and
/// <see cref="buy_delay"/> are carried for the catalogue's owners and not read by the game.</summary>
public sealed class TData_Shop : ITableRow
{
    public int key { get; set; }
    public int type { get; set; }
    public string? icon_resource { get; set; }
    public string? prefab { get; set; }

    /// <summary>1 star tab, 2 coin tab; other values are not offered.</summary>
    public int category { get; set; }
    public int show_order { get; set; }
    public int badge_type { get; set; }

    /// <summary>0 free, 1 unlocked once the star balance reaches <see cref="cost_qty"/>, 2 bought for <see cref="cost_qty"/> coins.</summary>
    public int cost_type { get; set; }
    public string? pid { get; set; }
    public int cost_qty { get; set; }
    public int buy_delay { get; set; }

    public bool Read(string element, TableCell cell)
    {
        switch (element)
        {
            case nameof(key): key = cell.Int(); break;
            case nameof(type): type = cell.Int(); break;
            case nameof(icon_resource): icon_resource = cell.Text(); break;
            case nameof(prefab): prefab = cell.Text(); break;
            case nameof(category): category = cell.Int(); break;
            case nameof(show_order): show_order = cell.Int(); break;
            case nameof(badge_type): badge_type = cell.Int(); break;
            case nameof(cost_type): cost_type = cell.Int(); break;
            case nameof(pid): pid = cell.Text(); break;
            case nameof(cost_qty): cost_qty = cell.Int(); break;
            case nameof(buy_delay): buy_delay = cell.Int(); break;
            default: return false;
        }
        return true;
    }
}
