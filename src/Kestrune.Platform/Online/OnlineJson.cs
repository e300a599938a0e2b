using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune.Platform;

/// <summary>
/// The online services' JSON readers and writers, made when the program is compiled (no reflection at run time, so
/// the native program talks to the server as the others do): the account file, the bodies sent, and the answers,
/// read as plain JSON. Default options, as these have always been written.
/// </summary>
[JsonSerializable(typeof(OnlineAccount))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(OnlineJson.NameBody), TypeInfoPropertyName = "NameBodyJson")]
[JsonSerializable(typeof(OnlineJson.RunBody), TypeInfoPropertyName = "RunBodyJson")]
internal sealed partial class OnlineJson : JsonSerializerContext
{
    /// <summary>A name to register or to take: <c>{"name": …}</c>.</summary>
    internal sealed record NameBody([property: JsonPropertyName("name")] string Name);

    /// <summary>A finished run for the boards: <c>{"level", "outcome", "score", "replay"}</c>.</summary>
    internal sealed record RunBody(
        [property: JsonPropertyName("level")] int Level,
        [property: JsonPropertyName("outcome")] string Outcome,
        [property: JsonPropertyName("score")] long Score,
        [property: JsonPropertyName("replay")] string Replay);
}
