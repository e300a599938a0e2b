namespace Kestrune.Game.ShopAndTables;

/// <summary>A row of a data table: the tables index their rows by this key.</summary>
public interface ITableRow
{
    int key { get; }
}
