using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a JSON file that ships with the app. A broken one is a broken installation: it becomes an
/// InvalidDataException that names the file and the place, which the program shows as its one line.
/// </summary>
public static class ShippedJson
{
    public static T? Read<T>(string path, JsonSerializerOptions? options = null)
    {
        using var stream = File.OpenRead(path);
        try { return JsonSerializer.Deserialize<T>(stream, options); }
        catch (JsonException e) { throw new InvalidDataException(Describe(path, e), e); }
    }

    /// <summary>The same, with a reader made at build time (no reflection at start-up).</summary>
    public static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo)
    {
        using var stream = File.OpenRead(path);
        try { return JsonSerializer.Deserialize(stream, typeInfo); }
        catch (JsonException e) { throw new InvalidDataException(Describe(path, e), e); }
    }

    /// <summary>"path is broken at line 3, position 7: what the reader expected."</summary>
    public static string Describe(string path, JsonException e)
    {
        var reason = e.Message;
        int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        var where = e.LineNumber is long line
            ? $" at line {line + 1}" + (e.BytePositionInLine is long pos ? $", position {pos + 1}" : "")
            : "";
        return $"{path} is broken{where}: {reason.Trim().TrimEnd('.')}.";
    }
}
