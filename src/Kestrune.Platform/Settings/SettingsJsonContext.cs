using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Platform;

/// <summary>
/// The JSON readers and writers of every settings file, made when the program is compiled (no reflection at run
/// time, so a natively compiled program reads and writes them as the others do). The options are those the files
/// have always been written with: indented, comments and trailing commas allowed when read. A settings record
/// that <see cref="SettingsFile"/> reads or writes must be listed here.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsSettings))]
[JsonSerializable(typeof(AnalyticsSettings))]
[JsonSerializable(typeof(GameServicesSettings))]
[JsonSerializable(typeof(LinksSettings))]
[JsonSerializable(typeof(OnlineSettings))]
[JsonSerializable(typeof(PlayerOptionsData))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext;
