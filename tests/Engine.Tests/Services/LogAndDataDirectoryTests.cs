using System.Globalization;
using Engine.Core;
using Engine.Services;

namespace Engine.Tests.Services;

/// <summary>The log file's size cap, and a data directory that cannot be written or is not a folder.</summary>
public sealed class LogAndDataDirectoryTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    public LogAndDataDirectoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_log_file_rolls_over_at_one_mebibyte_keeping_one_previous_file()
    {
        var path = Path.Combine(_dir, "log.txt");
        using (var log = new Log { ToConsole = false, MaxKeptLines = 10 })
        {
            log.OpenFile(path);
            var text = new string('x', 200);
            for (int i = 0; i < 16_000; i++) log.Error($"{i} {text}"); // about 3.5 MiB in all
            log.Info("last line");
        }
        const long cap = 1024 * 1024;
        Assert.Equal(0, DescriptorsUnder(_dir)); // each file rolled over was closed, and so is the last at the end
        Assert.Equal(new[] { "log.1.txt", "log.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray());
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        Assert.InRange(new FileInfo(Path.Combine(_dir, "log.1.txt")).Length, cap - 300, cap);
        Assert.EndsWith(" last line", File.ReadLines(path).Last());
        // The two files hold the latest lines without a gap.
        var previous = File.ReadLines(Path.Combine(_dir, "log.1.txt")).Last();
        var first = File.ReadLines(path).First();
        int Number(string line) => int.Parse(line.Split(' ')[3], CultureInfo.InvariantCulture);
        Assert.Equal(Number(previous) + 1, Number(first));
    }

    /// <summary>How many of this process's open descriptors lead into the folder.</summary>
    static int DescriptorsUnder(string folder) =>
        Directory.GetFileSystemEntries("/proc/self/fd").Count(fd =>
        {
            try { return new FileInfo(fd).LinkTarget?.StartsWith(folder + "/", StringComparison.Ordinal) == true; }
            catch (IOException) { return false; } // closed while listed
        });

    [Fact]
    public void A_log_file_already_over_the_cap_rolls_over_at_the_first_line()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.WriteAllText(path, new string('y', 5000) + "\n");
        using (var log = new Log { ToConsole = false, MaxFileBytes = 4096 })
        {
            log.OpenFile(path);
            log.Info("fresh");
        }
        Assert.EndsWith(" fresh", File.ReadAllText(path).Trim());
        Assert.StartsWith("yyyy", File.ReadAllText(Path.Combine(_dir, "log.1.txt")));
    }

    [Fact]
    public void A_file_filled_to_exactly_the_cap_rolls_over_only_at_the_next_line()
    {
        var path = Path.Combine(_dir, "log.txt");
        var text = new string('z', 100);
        int lineBytes = "2026-01-01 00:00:00.000 ".Length + text.Length + Environment.NewLine.Length;
        var previous = Path.Combine(_dir, "log.1.txt");
        using (var log = new Log { ToConsole = false, MaxFileBytes = 2 * lineBytes })
        {
            log.OpenFile(path);
            log.Info(text);
            log.Info(text);
            Assert.False(File.Exists(previous));
            log.Info("x");
        }
        Assert.Equal(2 * lineBytes, new FileInfo(previous).Length);
        Assert.EndsWith(" x", File.ReadAllText(path).Trim());
    }

    // A folder where the previous file goes: the roll-over fails, the lines written so far stay in the
    // file, and later lines go to the console and the kept lines only.
    [Fact]
    public void A_roll_over_that_fails_keeps_the_file_s_lines_and_the_log_goes_on_without_it()
    {
        var path = Path.Combine(_dir, "log.txt");
        Directory.CreateDirectory(Log.PreviousFilePath(path));
        using (var log = new Log { ToConsole = false, MaxFileBytes = 100 })
        {
            log.OpenFile(path);
            for (int i = 0; i < 5; i++) log.Info($"line {i} of a log long enough to roll over");
            Assert.Equal(5, log.Lines.Count);
        }
        var lines = File.ReadAllLines(path);
        Assert.EndsWith(" line 0 of a log long enough to roll over", Assert.Single(lines));
        Assert.True(Directory.Exists(Log.PreviousFilePath(path)));
    }

    // An empty file is never rolled over, even for a first line longer than the cap: the previous file stays.
    [Fact]
    public void A_first_line_longer_than_the_cap_goes_into_the_empty_file_and_the_previous_file_stays()
    {
        var path = Path.Combine(_dir, "log.txt");
        File.WriteAllText(Log.PreviousFilePath(path), "older run\n");
        using (var log = new Log { ToConsole = false, MaxFileBytes = 10 })
        {
            log.OpenFile(path);
            log.Info("a line far longer than ten bytes");
        }
        Assert.Equal("older run\n", File.ReadAllText(Log.PreviousFilePath(path)));
        Assert.EndsWith(" a line far longer than ten bytes", File.ReadAllText(path).Trim());
    }

    [Fact]
    public void An_unwritable_log_file_leaves_the_log_on_the_console_with_one_line_why()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "log.txt")); // stands for a read-only data directory
        using var game = new Game(new GameOptions { DataDirectory = _dir, LogToConsole = false });
        var line = Assert.Single(game.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Log: " + Path.Combine(_dir, "log.txt") + " cannot be written (", line.Text);
        Assert.EndsWith("; the log goes to the console only.", line.Text);
        game.Log.Info("still kept");
        Assert.True(game.Log.Contains("still kept"));
    }

    [Fact]
    public void A_data_directory_that_is_a_file_is_named_as_such()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");
        var e = Assert.Throws<IOException>(() => new Game(new GameOptions { DataDirectory = file, LogToConsole = false }));
        Assert.Equal($"The data directory '{file}' is a file, not a folder.", e.Message);
    }
}
