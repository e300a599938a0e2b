using System.Globalization;

namespace Kestrune.Platform;

/// <summary>UTC times as the local services write them: round-trip text that sorts as it compares.</summary>
internal static class Stamps
{
    public static string Format(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    public static bool TryParse(string? s, out DateTime t) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out t);
}
