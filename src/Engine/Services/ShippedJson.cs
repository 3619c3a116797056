using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// Reads a JSON file that ships with the app. A broken one is a broken installation: it becomes an
/// InvalidDataException that names the file and the place, which the program shows as its one line.
/// </summary>
public static class ShippedJson
{
    public static T? Read<T>(string path, JsonSerializerOptions? options = null)
    {
        using var stream = Open(path);
        try { return JsonSerializer.Deserialize<T>(stream, options); }
        catch (JsonException e) { throw new InvalidDataException(Describe(path, e), e); }
    }

    /// <summary>The same, with a reader made at build time (no reflection at start-up).</summary>
    public static T? Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> typeInfo)
    {
        using var stream = Open(path);
        try { return JsonSerializer.Deserialize(stream, typeInfo); }
        catch (JsonException e) { throw new InvalidDataException(Describe(path, e), e); }
    }

    /// <summary>The most a shipped JSON file may hold; a longer one (a device, say) is broken, not read on and on.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>Only a regular file is opened: a pipe would block the start, a device never end.</summary>
    public static Stream Open(string path)
    {
        var kind = FileKinds.Of(path, followLinks: true);
        if (kind is not (FileKind.Regular or FileKind.Missing))
            throw new InvalidDataException($"{path} is {FileKinds.Describe(kind)}, not a regular file.");
        var bytes = BoundedRead.ReadFile(path, MaxBytes) ?? throw new InvalidDataException($"{path} is longer than {MaxBytes / (1024 * 1024)} MiB.");
        // Stryker disable once Boolean : readers never write to it
        return new MemoryStream(bytes, writable: false);
    }

    /// <summary>"path is broken at line 3, position 7: what the reader expected."</summary>
    public static string Describe(string path, JsonException e)
    {
        var reason = e.Message;
        int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        // Stryker disable once Equality : at 0 the second search finds nothing to cut either
        if (cut < 0) cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        var where = e.LineNumber is long line
            ? $" at line {line + 1}" + (e.BytePositionInLine is long pos ? $", position {pos + 1}" : "")
            : "";
        return $"{path} is broken{where}: {reason.Trim().TrimEnd('.')}.";
    }
}
