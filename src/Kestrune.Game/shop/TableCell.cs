using System.Xml;

namespace Kestrune.Game.ShopAndTables;

/// <summary>The element a table row is reading a member from: its text, or its text as a whole number (written as
/// XML writes numbers: a sign and surrounding white space allowed). Each cell is read once.</summary>
public readonly struct TableCell
{
    private readonly XmlReader _reader;

    internal TableCell(XmlReader reader) => _reader = reader;

    /// <summary>The element's text (comments left out, CDATA included); an element with child elements is an error.</summary>
    public string Text() => _reader.ReadElementContentAsString();

    public int Int() => XmlConvert.ToInt32(Text());
}
