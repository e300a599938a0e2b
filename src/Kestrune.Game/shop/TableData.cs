using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using Kestrune.Engine;

namespace Kestrune.Game.ShopAndTables;

/// <summary>
/// The shape both data tables share: a document &lt;root&gt;&lt;Datas&gt;&lt;Data&gt;…&lt;/Data&gt;…&lt;/Datas&gt;&lt;/root&gt;
/// read by the XML serializer into <see cref="mArrayData"/> (document order, duplicates kept) and indexed by key in
/// <see cref="mDicData"/>, where the first row of a key wins. A table that cannot be read logs one line and stays
/// empty: the game goes on without its rows.
/// </summary>
public abstract class TableData<TRow> where TRow : class, ITableRow
{
    [XmlArray("Datas")]
    [XmlArrayItem("Data")]
    public TRow[] mArrayData = Array.Empty<TRow>();

    [XmlIgnore]
    public Dictionary<int, TRow>? mDicData = new();

    /// <summary>Far above any real table (a few kilobytes), far below what could stall the boot.</summary>
    public const int MaxDocumentCharacters = 1 << 20;

    /// <summary>The table's resource name under "DataTable/".</summary>
    protected abstract string FileName { get; }

    /// <summary>Reads the table's resource and fills the rows; a failure is logged and leaves no rows.</summary>
    public void Load()
    {
        TRow[] rows;
        try
        {
            string text = Resources.LoadText(string.Format(CultureInfo.InvariantCulture, "DataTable/{0}", FileName))
                ?? throw new FileNotFoundException($"no text resource DataTable/{FileName}");
            rows = Read(text);
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or IOException or FormatException)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Load [{0}] Table Fail. {1}", FileName, e));
            mArrayData = Array.Empty<TRow>();
            return;
        }
        mArrayData = rows;
        mDicData ??= new Dictionary<int, TRow>();
        foreach (var row in rows) mDicData.TryAdd(row.key, row);
    }

    /// <summary>The rows of a document of this table's shape, in document order (none when it has no "Datas").</summary>
    private TRow[] Read(string text)
    {
        var serializer = SerializerCache.For(GetType());
        if (text.Length > MaxDocumentCharacters)
            throw new XmlException($"the document has {text.Length} characters; a table may have at most {MaxDocumentCharacters}");
        // Tables are data, never programs: no DTD (so no entity expansion), no resolver (no file or network
        // access from a document), and a cap on the size so a crafted document cannot hang the boot.
        using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxDocumentCharacters,
            MaxCharactersFromEntities = 1024,
        });
        var table = (TableData<TRow>?)serializer.Deserialize(reader);
        return table?.mArrayData ?? Array.Empty<TRow>();
    }

    /// <summary>The row with this key (the parameter is a row key whatever its name), or null with a log line.</summary>
    public TRow? GetData(int level)
    {
        if (mDicData is not null && mDicData.TryGetValue(level, out var row)) return row;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Not Found Key : {1}", GetType().Name, level));
        return null;
    }

    /// <summary>Drops the key index; the rows stay in <see cref="mArrayData"/>.</summary>
    public void Clear()
    {
        mDicData?.Clear();
        mDicData = null;
    }

    /// <summary>Building a serializer generates code: one per table class for the life of the process.</summary>
    private static class SerializerCache
    {
        private static readonly Dictionary<Type, XmlSerializer> Made = new();

        public static XmlSerializer For(Type type)
        {
            lock (Made)
            {
                if (!Made.TryGetValue(type, out var s)) Made[type] = s = new XmlSerializer(type);
                return s;
            }
        }
    }
}
