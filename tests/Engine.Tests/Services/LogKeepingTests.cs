using Engine.Services;

namespace Engine.Tests.Services;

public sealed class LogKeepingTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    static string[] ReadWhileOpen(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    // The kept lines are the newest ones, up to the limit exactly; each line is in the file as soon as it
    // is logged (a crash or a reader loses nothing), also after the file has rolled over.
    [Fact]
    public void The_newest_lines_are_kept_and_every_line_reaches_the_file_at_once()
    {
        var path = Path.Combine(_dir, "log.txt");
        using var log = new Log { ToConsole = false, MaxKeptLines = 3, MaxFileBytes = 200 };
        log.OpenFile(path);
        log.Info("one");
        log.Error("two");
        log.Info("three");
        Assert.Equal(new[] { "one", "two", "three" }, log.Lines.Select(l => l.Text));
        log.Info("four");
        Assert.Equal(new[] { "two", "three", "four" }, log.Lines.Select(l => l.Text));
        Assert.EndsWith("ERROR two", ReadWhileOpen(path)[1].TrimEnd());
        Assert.EndsWith("four", ReadWhileOpen(path)[^1].TrimEnd());
        for (int i = 0; i < 10; i++) log.Info($"line {i} of a log long enough to roll over");
        Assert.True(File.Exists(Log.PreviousFilePath(path)));
        Assert.EndsWith("line 9 of a log long enough to roll over", ReadWhileOpen(path)[^1].TrimEnd());
    }
}
