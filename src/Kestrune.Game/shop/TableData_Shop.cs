namespace Kestrune.Game.ShopAndTables;

/// <summary>The skin table "skin_shop": the shop's offer.</summary>
public sealed class TableData_Shop : TableData<TData_Shop>
{
    public static string mStrFileName = "skin_shop";

    protected override string FileName => mStrFileName;
}
