namespace Kestrune.Platform;

/// <summary>A settings record that can put its own out-of-range fields back to their defaults, field by field,
/// so one bad value in a hand-edited file does not throw away the good ones.</summary>
public interface ISelfRepairing<in T>
{
    /// <summary>Sets every field that is out of range to its value in <paramref name="defaults"/>; returns one
    /// sentence per field set back, naming the field and never its value (a field may hold a secret).</summary>
    IReadOnlyList<string> Repair(T defaults);
}
