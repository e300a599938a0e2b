namespace Kestrune.Game.ShopAndTables;

/// <summary>A row of a data table: the tables index their rows by this key, and the row reads its own members
/// (so a table is read without reflection, in a natively compiled program too).</summary>
public interface ITableRow
{
    int key { get; }

    /// <summary>Sets the member held by the element of this name from its cell; false, leaving the cell unread,
    /// for an element the row does not have.</summary>
    bool Read(string element, TableCell cell);
}
