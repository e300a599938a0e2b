namespace Kestrune.Game.ShopAndTables;

/// <summary>The game's two data tables, loaded once per process by the boot sequence.</summary>
public static class TableDataMgr
{
    public static bool mIsLoaded;
    public static TableData_GameAd _GameAd = new();
    public static TableData_Shop _Shop = new();

    /// <summary>Loads the cross-promotion table, then the skin table; later calls return at once.</summary>
    public static void Load()
    {
        if (mIsLoaded) return;
        _GameAd.Load();
        _Shop.Load();
        mIsLoaded = true;
    }

    /// <summary>Back to the empty tables of a fresh process (tests and benchmarks start many in one).</summary>
    public static void ResetForNewProcess()
    {
        mIsLoaded = false;
        _GameAd = new TableData_GameAd();
        _Shop = new TableData_Shop();
    }
}
