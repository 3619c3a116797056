using System.Collections.Concurrent;

namespace Engine.Services;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Information and error lines, to the console, to a log file, and kept for tests to read.</summary>
public sealed class Log : IDisposable
{
    readonly ConcurrentQueue<LogLine> _lines = new();
    readonly object _fileLock = new();
    StreamWriter? _file;
    // Stryker disable once Boolean : console copies of log lines are diagnostics only
    public bool ToConsole { get; set; } = true;
    public int MaxKeptLines { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    /// <summary>Past this size the file is rolled over: it becomes the one previous file and a new one starts.</summary>
    public long MaxFileBytes { get; set; } = 1024 * 1024;

    string? _path;
    long _fileBytes;

    /// <summary>The previous log beside a log file: "log.txt" keeps "log.1.txt".</summary>
    // Stryker disable once String : only a root path has no folder, and no log lies there
    public static string PreviousFilePath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    public void OpenFile(string path)
    {
        lock (_fileLock)
        {
            // Stryker disable once Statement : closing the replaced writer only frees its handle; every line was flushed as it was written
            DropFile();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Opening a pipe for writing blocks until someone reads it; a link could lead anywhere.
            var kind = FileKinds.Of(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException($"it is {FileKinds.Describe(kind)}, not a regular file");
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            OpenStream(stream, path);
        }
    }

    /// <summary>Logs to an open stream as if it were the file at path (tests hand in one that fails).</summary>
    internal void OpenStream(Stream stream, string path)
    {
        lock (_fileLock)
        {
            // Stryker disable once Statement : closing the replaced writer only frees its handle; every line was flushed as it was written
            DropFile();
            _fileBytes = stream.CanSeek ? stream.Length : 0;
            _file = new StreamWriter(stream) { AutoFlush = true };
            _path = path;
        }
    }

    /// <summary>Under the file lock: the current file becomes the previous one and a new one is opened.</summary>
    void RollOver()
    {
        DropFile();
        try
        {
            File.Move(_path!, PreviousFilePath(_path!), overwrite: true);
            _file = new StreamWriter(new FileStream(_path!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _fileBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        // Stryker disable once Block : the block holds only the console copy, a diagnostic
        {
            // Stryker disable once all : console copies of log lines are diagnostics only
            if (ToConsole) Console.Error.WriteLine($"ERROR Log: {_path} cannot be rolled over ({e.Message.TrimEnd('.')}); the log goes to the console only.");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        _lines.Enqueue(new LogLine(level, text));
        while (_lines.Count > MaxKeptLines && _lines.TryDequeue(out _)) { }
        string line = level == LogLevel.Error ? "ERROR " + text : text;
        // Stryker disable once all : console copies of log lines are diagnostics only
        if (ToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line);
            else Console.WriteLine(line);
        }
        lock (_fileLock)
        {
            if (_file == null) return;
            var stamped = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}";
            long bytes = System.Text.Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes)
            {
                RollOver();
                if (_file == null) return;
            }
            try
            {
                _file.WriteLine(stamped);
                _fileBytes += bytes;
            }
            catch (IOException e)
            {
                // A full disk: the console and the kept lines still have it. The writer still holds the
                // line, so it is dropped rather than tried again at every line and at the end.
                DropFile();
                // Stryker disable once all : console copies of log lines are diagnostics only
                if (ToConsole) Console.Error.WriteLine($"ERROR Log: {_path} cannot be written ({e.Message.TrimEnd('.')}); the log goes to the console only.");
            }
        }
    }

    public bool Contains(string text) => _lines.Any(l => l.Text == text);

    /// <summary>Closes the file without letting a last flush that fails (a full disk) escape.</summary>
    void DropFile()
    {
        var file = _file;
        _file = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (IOException)
        {
            // The unwritten bytes stay behind; the stream still closes its handle when collected.
        }
    }

    public void Dispose()
    {
        lock (_fileLock) DropFile();
    }
}
