using System.Text.Json;

namespace Ridgeline.Game.Content;

/// <summary>Reads an authored JSON file, turning a syntax or type error into a fault a designer can find.</summary>
public static class ContentJson
{
    /// <summary>
    /// The file's value, or null with one fault (its line and column, or "top") when it does not read
    /// or holds null; <paramref name="what"/> names what the file should hold ("a levels table").
    /// </summary>
    public static T? Read<T>(string json, string file, JsonSerializerOptions options, string what, List<ContentFault> faults)
        where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, options);
            if (value == null) faults.Add(new ContentFault(file, "top", $"the file holds null, not {what}"));
            return value;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "top";
            faults.Add(new ContentFault(file, where, e.Message));
            return null;
        }
    }
}
