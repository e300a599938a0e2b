using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrune.Platform;

/// <summary>
/// Fits the JSON of a settings file to the shape of its defaults before it becomes a record: a field that holds
/// null, or a value of another kind than its default (text where a number belongs, a list where an object
/// belongs), takes its default's value, with one sentence naming the field (never what it held). Objects are
/// fitted entry by entry, so one bad ad-unit id does not cost the others; in a list, an entry of another kind than
/// the default's first one is dropped, so one number among key names does not cost the list. It works on the JSON alone and does not
/// depend on how the record is read from it.
/// </summary>
public static class SettingsShape
{
    public static IReadOnlyList<string> Fit(JsonObject file, JsonObject defaults)
    {
        var repaired = new List<string>();
        Fit(file, defaults, "", repaired);
        return repaired;
    }

    private static void Fit(JsonObject file, JsonObject defaults, string prefix, List<string> repaired)
    {
        foreach (var (name, expected) in defaults)
        {
            // A missing field already keeps its default; a default of null says nothing about the kind.
            if (expected is null || !file.TryGetPropertyValue(name, out var found)) continue;
            if (KindOf(found) != KindOf(expected))
            {
                repaired.Add($"{prefix}{name} must be {KindOf(expected)}, not {KindOf(found)}; set back to its default");
                file[name] = expected.DeepClone();
            }
            else if (found is JsonObject inner && expected is JsonObject shape)
            {
                Fit(inner, shape, prefix + name + ".", repaired);
            }
            else if (found is JsonArray list && expected is JsonArray { Count: > 0 } sample)
            {
                string kind = KindOf(sample[0]);
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    if (KindOf(list[i]) == kind) continue;
                    repaired.Add($"{prefix}{name}[{i}] must be {kind}, not {KindOf(list[i])}; dropped");
                    list.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>The kind of a JSON value as a player reads it.</summary>
    public static string KindOf(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "a list",
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true or false",
            _ => "null",
        },
    };
}
