using System.Globalization;
using System.Text;

namespace Kestrune.Server.Players;

/// <summary>
/// The rules for a display name: Unicode NFC, 3 to 24 characters as people count them (text elements), letters,
/// marks, digits, single spaces and <c>- _ .</c> only — no control or format characters, no markup or quotes.
/// Two names that differ only in case or in compatibility forms (NFKC) are the same name on one server.
/// </summary>
public static class PlayerName
{
    public const int MinLength = 3, MaxLength = 24;

    /// <summary>The name as it is kept, or the reason it is refused.</summary>
    public static (string? Name, string? Problem) Check(string? raw)
    {
        if (raw is null) return (null, "a name is required");
        if (raw.Length > MaxLength * 8) return (null, $"a name is at most {MaxLength} characters");
        string name;
        try
        {
            name = raw.Normalize(NormalizationForm.FormC).Trim();
        }
        catch (ArgumentException)
        {
            return (null, "a name must be valid Unicode text");
        }
        int length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength || length > MaxLength) return (null, $"a name is {MinLength} to {MaxLength} characters long");
        bool lastSpace = false;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            bool ok = Rune.IsLetterOrDigit(rune) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
                      || rune.Value is '-' or '_' or '.' || rune.Value == ' ';
            if (!ok) return (null, "a name may hold letters, digits, spaces and - _ . only");
            if (rune.Value == ' ' && lastSpace) return (null, "a name may not hold two spaces in a row");
            lastSpace = rune.Value == ' ';
        }
        return (name, null);
    }

    /// <summary>The key two names collide on.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
}
