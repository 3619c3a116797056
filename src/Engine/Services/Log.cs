using System.Collections.Concurrent;

namespace Engine;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Information and error lines, to the console, to a log file, and kept for tests to read.</summary>
public sealed class Log : IDisposable
{
    readonly ConcurrentQueue<LogLine> _lines = new();
    readonly object _fileLock = new();
    StreamWriter? _file;
    public bool ToConsole { get; set; } = true;
    public int MaxKeptLines { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    public void OpenFile(string path)
    {
        lock (_fileLock)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        _lines.Enqueue(new LogLine(level, text));
        while (_lines.Count > MaxKeptLines && _lines.TryDequeue(out _)) { }
        string line = level == LogLevel.Error ? "ERROR " + text : text;
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        lock (_fileLock) _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
    }

    public bool Contains(string text) => _lines.Any(l => l.Text == text);

    public void Dispose()
    {
        lock (_fileLock) { _file?.Dispose(); _file = null; }
    }
}
