/*
 * Feeds XML documents to the shop and game tables and checks the rows, the key index and the log
 * lines that result. Shop registers a document under the skin_shop resource name and loads a new
 * table from it, and Rows wraps row bodies in the elements the reader expects. Registered texts,
 * the log event and TableDataMgr's tables outlive a test, so the constructor and Dispose reset
 * them around each case. Tests that call TableDataMgr.Load depend on that reset, because the
 * manager does not load again once it is loaded.
 */
using Kestrune.Engine;
using Kestrune.Game.ShopAndTables;

namespace Kestrune.Game.Tests;

/// <summary>The two XML data tables: the document shapes they accept, the rows they keep and the lines they log.</summary>
public sealed class TableDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this list starts empty and the assertions
    /// on it count only lines of the running case.
    /// </summary>
    private readonly List<string> _log = new();

    public TableDataTests()
    {
        Log.EchoToStandardError = false;
        Log.LineWritten += Keep;
        // Makes the manager load afresh even if an earlier test in the same process left it
        // loaded.
        TableDataMgr.ResetForNewProcess();
    }

    public void Dispose()
    {
        Log.LineWritten -= Keep;
        // Both names are dropped whichever of them the test registered. A text left behind would
        // be read in place of the shipped table by The_shipped_tables_load_whole.
        Resources.UnregisterText("DataTable/skin_shop");
        Resources.UnregisterText("DataTable/game_ad");
        TableDataMgr.ResetForNewProcess();
    }

    private void Keep(LogLevel level, string line) => _log.Add(line);

    /// <summary>
    /// A failed load does not throw out of here: Load logs a line and leaves mArrayData empty,
    /// which the tests of broken documents depend on.
    /// </summary>
    private static TableData_Shop Shop(string document)
    {
        Resources.RegisterText("DataTable/skin_shop", document);
        var table = new TableData_Shop();
        table.Load();
        return table;
    }

    /// <summary>
    /// Each argument becomes one Data element, so two arguments give a table of two rows in the
    /// order passed.
    /// </summary>
    private static string Rows(params string[] rows) =>
        "<root><Datas>" + string.Concat(rows.Select(r => "<Data>" + r + "</Data>")) + "</Datas></root>";

    /// <summary>
    /// Every entry spells the same row: key 7, category 2, show_order 3, cost_type 2, cost_qty 120,
    /// prefab ball_x. In the CDATA case the quantity is split by a comment into 1 and 20, and the
    /// two pieces must join to 120 before they are parsed. In the repeated case the later key 8 and
    /// quantity 5 must be ignored.
    /// </summary>
    public static TheoryData<string, string> Shapes => new()
    {
        { "listed order", "<key>7</key><category>2</category><show_order>3</show_order><cost_type>2</cost_type><cost_qty>120</cost_qty><prefab>ball_x</prefab>" },
        { "other order", "<cost_qty>120</cost_qty><prefab>ball_x</prefab><cost_type>2</cost_type><show_order>3</show_order><category>2</category><key>7</key>" },
        { "unknown elements and attributes", "<key note=\"x\">7</key><colour>red</colour><category>2</category><show_order>3</show_order><cost_type>2</cost_type><nested><a>1</a></nested><cost_qty>120</cost_qty><prefab>ball_x</prefab>" },
        { "signs and white space", "<key> +7 </key><category>\n2\n</category><show_order>\t3</show_order><cost_type>2 </cost_type><cost_qty>+120</cost_qty><prefab>ball_x</prefab>" },
        { "a repeated member keeps its first", "<key>7</key><key>8</key><category>2</category><show_order>3</show_order><cost_type>2</cost_type><cost_qty>120</cost_qty><cost_qty>5</cost_qty><prefab>ball_x</prefab><prefab>other</prefab>" },
        { "CDATA, comments and stray text", "stray<key><![CDATA[7]]></key><!-- note --><category>2</category><show_order>3</show_order><cost_type>2</cost_type><cost_qty>1<!-- c -->20</cost_qty><prefab>ball<!-- c -->_x</prefab>" },
        { "members of another namespace are passed over", "<key>7</key><key xmlns=\"urn:x\">9</key><category>2</category><show_order>3</show_order><cost_type>2</cost_type><cost_qty>120</cost_qty><prefab>ball_x</prefab><p:prefab xmlns:p=\"urn:p\">no</p:prefab>" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_row_reads_the_same_whatever_its_shape(string shape, string row)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = shape;
        var table = Shop("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" + Rows(row));
        var r = Assert.Single(table.mArrayData);
        Assert.Equal((7, 2, 3, 2, 120, "ball_x"), (r.key, r.category, r.show_order, r.cost_type, r.cost_qty, r.prefab));
        // The index must hold the very object that is in the array, not an equal copy.
        Assert.Same(r, table.GetData(7));
        Assert.Empty(_log);
    }

    [Fact]
    public void Missing_members_keep_their_defaults_and_negative_numbers_read()
    {
        // The first row gives only a key, so its numbers stay 0 and its texts null; an absent
        // member is no error.
        var table = Shop(Rows("<key>-3</key>", "<key>4</key><icon_resource>icon_a</icon_resource>"));
        Assert.Equal(2, table.mArrayData.Length);
        Assert.Equal((-3, 0, 0, null), (table.mArrayData[0].key, table.mArrayData[0].cost_qty, table.mArrayData[0].category, table.mArrayData[0].prefab));
        Assert.Equal("icon_a", table.mArrayData[1].icon_resource);
    }

    /// <summary>
    /// The expected text is key:prefab:icon_resource:pid for each row, with rows joined by a bar.
    /// Quotes tell an empty text from an absent one: an empty prefab, no icon_resource and a
    /// self-closed pid give 1:'':null:''. In the case with other elements, the row with key 9 sits
    /// under Meta and is not read, since only a Datas directly under the root supplies rows.
    /// </summary>
    public static TheoryData<string, string, string> Documents => new()
    {
        { "empty and self-closed texts are empty, absent ones null", Rows("<key>1</key><prefab></prefab><pid/>"), "1:'':null:''" },
        { "white space inside a text is kept", Rows("<key>1</key><prefab>  a b </prefab>"), "1:'  a b ':null:null" },
        { "an empty row keeps every default", "<root><Datas><Data/><Data></Data></Datas></root>", "0:null:null:null|0:null:null:null" },
        { "other elements, attributes and text around the rows", "<root v=\"2\"><Meta><Data><key>9</key></Data></Meta><Datas n=\"1\">text<Other/><Data id=\"x\"><key>1</key></Data><!-- c --></Datas></root>", "1:null:null:null" },
        { "a later Datas replaces an earlier one", "<root><Datas><Data><key>1</key></Data></Datas><Datas><Data><key>3</key></Data></Datas></root>", "3:null:null:null" },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void A_document_reads_as_the_table_has_always_read_it(string kind, string document, string expected)
    {
        _ = kind;
        static string Show(string? s) => s is null ? "null" : "'" + s + "'";
        var table = Shop(document);
        Assert.Equal(expected, string.Join("|", table.mArrayData.Select(r => $"{r.key}:{Show(r.prefab)}:{Show(r.icon_resource)}:{Show(r.pid)}")));
        Assert.Empty(_log);
    }

    [Fact]
    public void The_game_table_reads_every_member_and_its_link_from_google_url()
    {
        // The url element holds a decoy: the url field must be filled from google_url. The spaces
        // around T must survive, as texts are not trimmed.
        Resources.RegisterText("DataTable/game_ad", Rows("<key>4</key><url>wrong</url><google_url>right</google_url><text> T </text><resource>r</resource><show_order>2</show_order>"));
        var table = new TableData_GameAd();
        table.Load();
        var ad = Assert.Single(table.mArrayData);
        Assert.Equal((4, "right", " T ", "r", 2), (ad.key, ad.url, ad.text, ad.resource, ad.show_order));
        Assert.Empty(_log);
    }

    [Fact]
    public void The_first_row_of_a_key_wins_and_both_stay_in_document_order()
    {
        // Keys 5, 2, 5 leave three rows in the array but two entries in the index, and key 5 leads
        // to the row that came first.
        var table = Shop(Rows("<key>5</key><prefab>first</prefab>", "<key>2</key>", "<key>5</key><prefab>second</prefab>"));
        Assert.Equal(new[] { "first", null, "second" }, table.mArrayData.Select(r => r.prefab));
        Assert.Equal("first", table.GetData(5)!.prefab);
        Assert.Equal(2, table.mDicData!.Count);
    }

    /// <summary>
    /// A missing or empty Datas, or rows under some other element, count as an empty table and not
    /// as a failure, hence no log line.
    /// </summary>
    [Theory]
    [InlineData("<root><Datas></Datas></root>")]
    [InlineData("<root><Datas/></root>")]
    [InlineData("<root></root>")]
    [InlineData("<?xml version=\"1.0\"?><root><Other><Data><key>1</key></Data></Other></root>")]
    public void A_document_without_rows_gives_an_empty_table_silently(string document)
    {
        var table = Shop(document);
        Assert.Empty(table.mArrayData);
        Assert.Empty(_log);
    }

    /// <summary>
    /// The row with key "one" appears twice because the logged text holds both the outer
    /// InvalidOperationException and the inner FormatException. Its position (1, 36) is the name in
    /// the closing Data tag: the key's text fills columns 25 to 27, its closing tag 28 to 33, and
    /// the reader has moved on by the time the error is wrapped. The key 99999999999 is above the
    /// int maximum of 2147483647, so it overflows.
    /// </summary>
    [Theory]
    [InlineData("<table><Datas><Data><key>1</key></Data></Datas></table>", "was not expected")]
    [InlineData("<root><Datas><Data><key>one</key></Data></Datas></root>", "FormatException")]
    [InlineData("<root><Datas><Data><key>99999999999</key></Data></Datas></root>", "OverflowException")]
    [InlineData("<root><Datas><Data><key>1</key></Datas></root>", "XmlException")]
    [InlineData("", "XmlException")]
    [InlineData("<root xmlns=\"urn:other\"><Datas/></root>", "was not expected")]
    [InlineData("<root><Datas><Data><key>one</key></Data></Datas></root>", "InvalidOperationException: There is an error in XML document (1, 36).")]
    [InlineData("<root><Datas><Data><key>1</key><prefab><b>x</b></prefab></Data></Datas></root>", "cannot be called on an element that has child elements")]
    public void A_broken_document_logs_one_line_with_the_error_and_leaves_no_rows(string document, string errorPart)
    {
        var table = Shop(document);
        Assert.Empty(table.mArrayData);
        var line = Assert.Single(_log);
        // "System." is the start of the exception's full type name, which follows the fixed
        // prefix.
        Assert.StartsWith("Load [skin_shop] Table Fail. System.", line);
        Assert.Contains(errorPart, line);
        Assert.Contains(" at ", line); // the trace comes with it
    }

    [Fact]
    public void A_missing_resource_logs_the_table_name()
    {
        // Only the game table is registered. With the text root pointing at a folder that is not
        // there, the shop table has nowhere to come from, while the game table still loads from
        // its registered text.
        Resources.RegisterText("DataTable/game_ad", "<root><Datas><Data><key>1</key><google_url>u</google_url></Data></Datas></root>");
        var saved = Resources.TextRoot;
        Resources.TextRoot = Path.Combine(Path.GetTempPath(), "kestrune-no-resources");
        try
        {
            TableDataMgr.Load();
        }
        finally
        {
            // The root is shared by the process; left changed, later tests could not find the
            // shipped tables.
            Resources.TextRoot = saved;
        }
        // The manager counts as loaded even though one table failed, and that failure must not
        // keep the other table from loading.
        Assert.True(TableDataMgr.mIsLoaded);
        Assert.Empty(TableDataMgr._Shop.mArrayData);
        Assert.StartsWith("Load [skin_shop] Table Fail. System.IO.FileNotFoundException", Assert.Single(_log));
        Assert.Equal("u", Assert.Single(TableDataMgr._GameAd.mArrayData).url);
    }

    [Theory]
    [InlineData(false, "[TableData_Shop] Not Found Key : 99")]
    [InlineData(true, "[TableData_GameAd] Not Found Key : -4")]
    public void A_lookup_of_an_absent_key_logs_the_class_and_the_key(bool gameAd, string expected)
    {
        // The game table is asked without ever being loaded, so a lookup with no index must log
        // and return null instead of throwing. The shop table is loaded and just lacks key 99.
        object? found = gameAd ? new TableData_GameAd().GetData(-4) : Shop(Rows("<key>1</key>")).GetData(99);
        Assert.Null(found);
        Assert.Equal(expected, Assert.Single(_log));
    }

    [Fact]
    public void Clear_drops_the_index_but_keeps_the_rows()
    {
        var table = Shop(Rows("<key>1</key>", "<key>2</key>"));
        table.Clear();
        // The row with key 1 is still in the array, but lookups go through the index alone and so
        // find nothing.
        Assert.Null(table.GetData(1));
        Assert.Equal(2, table.mArrayData.Length);
    }

    [Fact]
    public void A_second_load_of_the_manager_neither_reloads_nor_duplicates()
    {
        // Called only to register the document; the table it returns is dropped, and the manager
        // builds its own from the same text.
        Shop(Rows("<key>1</key>", "<key>2</key>"));
        TableDataMgr.Load();
        var rows = TableDataMgr._Shop.mArrayData;
        // If the second Load read the resource again, key 9 would replace keys 1 and 2.
        Resources.RegisterText("DataTable/skin_shop", Rows("<key>9</key>"));
        TableDataMgr.Load();
        Assert.Same(rows, TableDataMgr._Shop.mArrayData);
        // Sorted first because a dictionary promises no order for its keys.
        Assert.Equal(new[] { 1, 2 }, TableDataMgr._Shop.mDicData!.Keys.Order());
    }

    [Fact]
    public void The_shipped_tables_load_whole()
    {
        TableDataMgr.Load();
        Assert.Empty(_log);
        var skins = TableDataMgr._Shop.mArrayData;
        Assert.True(skins.Length >= 24, $"{skins.Length} skins");
        // Equal counts prove that no key is used twice, since the index keeps one row for a key
        // while the array keeps them all.
        Assert.Equal(skins.Length, TableDataMgr._Shop.mDicData!.Count);
        Assert.All(skins, s => Assert.Contains(s.category, new[] { 1, 2 }));
        Assert.NotEmpty(TableDataMgr._GameAd.mArrayData);
        Assert.All(TableDataMgr._GameAd.mArrayData, g => Assert.False(string.IsNullOrEmpty(g.url)));
    }

    /// <summary>Documents made to hurt the reader: each is refused with the table's failure line, quickly, and
    /// leaves the table empty.</summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "entity expansion", "<?xml version=\"1.0\"?><!DOCTYPE root [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"><!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\">]><root><Datas><Data><key>1</key><prefab>&d;</prefab></Data></Datas></root>" },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE root [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><root><Datas><Data><key>1</key><prefab>&x;</prefab></Data></Datas></root>" },
        { "external DTD", "<?xml version=\"1.0\"?><!DOCTYPE root SYSTEM \"http://127.0.0.1:9/t.dtd\"><root><Datas/></root>" },
        { "oversized", "<root><Datas>" + string.Concat(Enumerable.Repeat("<Data><key>1</key><prefab>" + new string('x', 1000) + "</prefab></Data>", 1100)) + "</Datas></root>" },
        { "not closed", "<root><Datas><Data><key>1</key>" },
        { "number too large", Rows("<key>99999999999999999999</key>") },
    };

    /// <summary>
    /// The sizes matter here. Entity d stands for 10,000 characters, ten times as many at each of
    /// three levels above the ten of entity a, and the oversized document runs to over 1.1 million
    /// characters. Whatever the cause, the outcome must be the same: no rows and a single log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_document_is_refused_with_the_failure_line(string kind, string document)
    {
        _ = kind;
        var table = Shop(document);
        Assert.Empty(table.mArrayData);
        var line = Assert.Single(_log);
        Assert.StartsWith("Load [skin_shop] Table Fail. ", line);
        // This text is typical of the first line of a Unix password file, so finding it would mean
        // the external entity had been read into the log.
        Assert.DoesNotContain("root:x:0:0", line);
    }
}
