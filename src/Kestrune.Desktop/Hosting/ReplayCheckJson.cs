using System.Text.Json.Serialization;

namespace Kestrune.Desktop;

/// <summary>The replay worker's answers as JSON, generated at build time (the program is compiled ahead of time).</summary>
[JsonSerializable(typeof(ReplayCheck))]
public sealed partial class ReplayCheckJson : JsonSerializerContext;
