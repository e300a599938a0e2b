using System.Security.Cryptography;
using System.Text.Json.Serialization;
using Kestrune.Game.Platform;

namespace Kestrune.Platform;

/// <summary>
/// The house-ad network's settings, <c>ads.json</c> in the data folder: the ad account (SDK key and the five
/// ad-unit ids, made fresh for each data folder on first start, so no key lives in the code), the fill rate, the
/// load delay and the share of shows that fail to display. The key and ids are never written to the log.
/// </summary>
public sealed class AdsSettings : ISelfRepairing<AdsSettings>
{
    public const string FileName = "ads.json";
    public const int SdkKeyLength = 86;
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static readonly string[] Placements = { "first_ad", "gameplay", "gameover", "gameclear", "shopgold" };

    [JsonPropertyName("sdk_key")] public string SdkKey { get; set; } = "";

    /// <summary>Ad-unit ids by placement name.</summary>
    [JsonPropertyName("ad_units")] public Dictionary<string, string> AdUnits { get; set; } = new();

    /// <summary>Share of loads that get an ad, 0 to 1.</summary>
    [JsonPropertyName("fill_rate")] public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds from a load request to its loaded or load-failed event.</summary>
    [JsonPropertyName("load_delay_seconds")] public double LoadDelaySeconds { get; set; } = 0.5;

    /// <summary>Share of shows of a ready ad that fail to display, 0 to 1.</summary>
    [JsonPropertyName("display_failure_rate")] public double DisplayFailureRate { get; set; }

    /// <summary>Settings of a new data folder: full fill, no failures, a new account.</summary>
    public static AdsSettings CreateDefault()
    {
        var s = new AdsSettings { SdkKey = RandomNumberGenerator.GetString(KeyAlphabet, SdkKeyLength) };
        foreach (var p in Placements) s.AdUnits[p] = RandomNumberGenerator.GetHexString(16, lowercase: true);
        return s;
    }

    public static AdsSettings Load(string dataDirectory) => SettingsFile.Load(Path.Combine(dataDirectory, FileName), CreateDefault);

    public static bool IsValidKey(string? key) => key is { Length: SdkKeyLength } && key.All(c => KeyAlphabet.Contains(c));

    public static bool IsValidAdUnit(string? id) => id is { Length: 16 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public string AdUnit(string placement) => AdUnits.TryGetValue(placement, out var id) ? id ?? "" : "";

    /// <summary>What is wrong with the file, naming fields only (never their values).</summary>
    public IReadOnlyList<string> Problems() => Check(null);

    /// <summary>Sets each bad field back to its value in <paramref name="defaults"/> (a bad account key or ad-unit
    /// id to a fresh one); says which, never what they held.</summary>
    public IReadOnlyList<string> Repair(AdsSettings defaults) =>
        Check(defaults).Select(p => p + "; set back to its default").ToList();

    private List<string> Check(AdsSettings? fix)
    {
        var problems = new List<string>();
        if (!IsValidKey(SdkKey))
        {
            problems.Add($"sdk_key must be {SdkKeyLength} letters, digits, '-' or '_'");
            if (fix is not null) SdkKey = fix.SdkKey;
        }
        foreach (var p in Placements)
            if (!IsValidAdUnit(AdUnit(p)))
            {
                problems.Add($"ad_units.{p} must be 16 lowercase hexadecimal digits");
                if (fix is not null) AdUnits[p] = fix.AdUnit(p);
            }
        if (FillRate is < 0 or > 1 || double.IsNaN(FillRate))
        {
            problems.Add("fill_rate must be between 0 and 1");
            if (fix is not null) FillRate = fix.FillRate;
        }
        if (DisplayFailureRate is < 0 or > 1 || double.IsNaN(DisplayFailureRate))
        {
            problems.Add("display_failure_rate must be between 0 and 1");
            if (fix is not null) DisplayFailureRate = fix.DisplayFailureRate;
        }
        if (LoadDelaySeconds is < 0 or > 600 || double.IsNaN(LoadDelaySeconds))
        {
            problems.Add("load_delay_seconds must be between 0 and 600");
            if (fix is not null) LoadDelaySeconds = fix.LoadDelaySeconds;
        }
        return problems;
    }

    public AdConfig ToConfig() =>
        new(SdkKey, AdUnit("first_ad"), AdUnit("gameplay"), AdUnit("gameover"), AdUnit("gameclear"), AdUnit("shopgold"));
}
