namespace Kestrune.Testing;

/// <summary>A kind of colour vision a palette is measured under: normal, or one of the three dichromacies.</summary>
public enum Vision
{
    None,
    Protan,
    Deutan,
    Tritan,
}
