using System.Globalization;
using System.Xml;
using Kestrune.Engine;

namespace Kestrune.Game.ShopAndTables;

/// <summary>
/// The shape both data tables share: a document &lt;root&gt;&lt;Datas&gt;&lt;Data&gt;…&lt;/Data&gt;…&lt;/Datas&gt;&lt;/root&gt;
/// read into <see cref="mArrayData"/> (document order, duplicates kept) and indexed by key in <see cref="mDicData"/>,
/// where the first row of a key wins. Within a row each member element is read once (a repeat is passed over);
/// elements, attributes and text the table does not know are passed over too. A table that cannot be read logs one
/// line and stays empty: the game goes on without its rows.
/// </summary>
public abstract class TableData<TRow> where TRow : class, ITableRow, new()
{
    public TRow[] mArrayData = Array.Empty<TRow>();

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
    private static TRow[] Read(string text)
    {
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
        try
        {
            return ReadRoot(reader);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidOperationException)
        {
            // One error form whatever went wrong, with where the reader stood, as the failure line has always had it.
            var at = (IXmlLineInfo)reader;
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "There is an error in XML document ({0}, {1}).", at.LineNumber, at.LinePosition), e);
        }
    }

    private static TRow[] ReadRoot(XmlReader reader)
    {
        reader.MoveToContent();
        if (!IsNamed(reader, "root"))
            throw new InvalidOperationException($"<{reader.LocalName} xmlns='{reader.NamespaceURI}'> was not expected.");
        var rows = Array.Empty<TRow>();
        ForEachChild(reader, () =>
        {
            if (IsNamed(reader, "Datas")) rows = ReadRows(reader); // a later "Datas" replaces an earlier one
            else reader.Skip();
        });
        return rows;
    }

    private static TRow[] ReadRows(XmlReader reader)
    {
        var rows = new List<TRow>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ForEachChild(reader, () =>
        {
            if (!IsNamed(reader, "Data")) { reader.Skip(); return; }
            var row = new TRow();
            seen.Clear();
            ForEachChild(reader, () =>
            {
                string name = reader.LocalName;
                if (reader.NamespaceURI.Length > 0 || !seen.Add(name) || !row.Read(name, new TableCell(reader))) reader.Skip();
            });
            rows.Add(row);
        });
        return rows.ToArray();
    }

    private static bool IsNamed(XmlReader reader, string name) =>
        reader.NodeType == XmlNodeType.Element && reader.LocalName == name && reader.NamespaceURI.Length == 0;

    /// <summary>With the reader on an element: runs <paramref name="element"/> on each child element (which reads
    /// or skips it whole), passes over text, comments and the like, and leaves the reader after the element's end.</summary>
    private static void ForEachChild(XmlReader reader, Action element)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (reader.MoveToContent() != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element) element();
            else if (reader.NodeType == XmlNodeType.None) throw new XmlException("the document ends inside an element");
            else reader.Skip();
        }
        reader.Read();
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
}
