using System.Text;
using System.Text.Json;
using Engine.Services;

namespace Engine.Platform.Analytics;

/// <summary>
/// Keeps analytics on this machine: each event is appended, with its wall-clock time, as one JSON line
/// to a file of the data directory. Nothing leaves the machine. A failed write loses the event and
/// logs once; the caller is never disturbed.
/// </summary>
public abstract class AnalyticsFileSink
{
    readonly TimeProvider _clock;
    readonly Log? _log;
    readonly object _lock = new();
    bool _reportedFailure;

    protected AnalyticsFileSink(string path, TimeProvider clock, Log? log)
    {
        FilePath = path;
        _clock = clock;
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>Past this size the file is rolled over, as the log is: it becomes the one older file and a new one starts.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    /// <summary>The older file beside an events file: "analytics_events.jsonl" keeps "analytics_events.1.jsonl".</summary>
    public static string PreviousFilePath(string path) => Log.PreviousFilePath(path);

    protected void Append(string eventName, Action<Utf8JsonWriter> writeParameters)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _clock.GetUtcNow());
            json.WriteString("event", eventName);
            json.WritePropertyName("parameters");
            writeParameters(json);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (_lock)
        {
            try
            {
                var dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // A pipe would block the append until someone reads it; a link could lead anywhere.
                var kind = FileKinds.Of(FilePath);
                if (kind is not (FileKind.Missing or FileKind.Regular))
                    throw new IOException($"it is {FileKinds.Describe(kind)}, not a regular file; its events are skipped");
                if (kind == FileKind.Regular && new FileInfo(FilePath).Length is var length && length > 0 && length + buffer.Length > MaxFileBytes)
                    File.Move(FilePath, PreviousFilePath(FilePath), overwrite: true); // a rename: a link at the older name is replaced, not followed
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.Position = 0;
                buffer.CopyTo(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_reportedFailure) return;
                _reportedFailure = true;
                _log?.Error($"Analytics, cannot write {FilePath}: {e.Message}");
            }
        }
    }

    /// <summary>Every event in the file, oldest first; an absent file holds none.</summary>
    public IReadOnlyList<RecordedAnalyticsEvent> ReadAll() => ReadFile(FilePath);

    public static IReadOnlyList<RecordedAnalyticsEvent> ReadFile(string path)
    {
        var events = new List<RecordedAnalyticsEvent>();
        if (!File.Exists(path)) return events;
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = reader.ReadToEnd();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            JsonDocument doc;
            // A line cut short by a crash mid-write is skipped, not fatal.
            try { doc = JsonDocument.Parse(line); }
            catch (JsonException) { continue; }
            using var _ = doc;
            var root = doc.RootElement;
            var parameters = new List<AnalyticsParameter>();
            var p = root.GetProperty("parameters");
            if (p.ValueKind == JsonValueKind.Object)
                foreach (var prop in p.EnumerateObject()) parameters.Add(new AnalyticsParameter(prop.Name, prop.Value.GetInt64()));
            else
                foreach (var item in p.EnumerateArray())
                    parameters.Add(new AnalyticsParameter(item.GetProperty("name").GetString()!, item.GetProperty("value").GetInt64()));
            events.Add(new RecordedAnalyticsEvent(root.GetProperty("time").GetDateTimeOffset(), root.GetProperty("event").GetString()!, parameters));
        }
        return events;
    }
}

/// <summary>The engine's analytics service kept locally: parameters as a JSON object in dictionary order.</summary>
public sealed class EngineAnalyticsFileSink : AnalyticsFileSink, IEngineAnalytics
{
    public const string DefaultFileName = "analytics_engine.jsonl";

    public EngineAnalyticsFileSink(string path, TimeProvider clock, Log? log = null) : base(path, clock, log) { }

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters) =>
        Append(eventName, json =>
        {
            json.WriteStartObject();
            foreach (var (name, value) in parameters) json.WriteNumber(name, value);
            json.WriteEndObject();
        });
}

/// <summary>The event-log service kept locally: parameters as a JSON array of {name, value} in array order.</summary>
public sealed class EventLogAnalyticsFileSink : AnalyticsFileSink, IEventLogAnalytics
{
    public const string DefaultFileName = "analytics_events.jsonl";

    public EventLogAnalyticsFileSink(string path, TimeProvider clock, Log? log = null) : base(path, clock, log) { }

    public void LogEvent(string eventName, AnalyticsParameter[] parameters) =>
        Append(eventName, json =>
        {
            json.WriteStartArray();
            foreach (var p in parameters)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteNumber("value", p.Value);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        });
}
