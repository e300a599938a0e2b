namespace Kestrune.Game.ShopAndTables;

/// <summary>The cross-promotion table "game_ad": the other games the carousel shows.</summary>
public sealed class TableData_GameAd : TableData<TData_GameAd>
{
    public static string mStrFileName = "game_ad";

    protected override string FileName => mStrFileName;
}
