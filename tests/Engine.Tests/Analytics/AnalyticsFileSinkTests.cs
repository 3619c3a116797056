using Engine.Platform.Analytics;
using Engine.Services;
using Engine.Timing;

namespace Engine.Tests.Analytics;

public sealed class AnalyticsFileSinkTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly ManualClock _clock = new(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Engine_sink_appends_events_with_time_in_order()
    {
        var sink = new EngineAnalyticsFileSink(Path.Combine(_dir, "a.jsonl"), _clock);
        sink.CustomEvent("first", new Dictionary<string, int>());
        _clock.Advance(TimeSpan.FromSeconds(2));
        sink.CustomEvent("second", new Dictionary<string, int> { ["b"] = -7, ["a"] = int.MaxValue });

        var events = new EngineAnalyticsFileSink(sink.FilePath, _clock).ReadAll();
        Assert.Equal(2, events.Count);
        Assert.Equal("first", events[0].Name);
        Assert.Empty(events[0].Parameters);
        Assert.Equal(_clock.GetUtcNow() - TimeSpan.FromSeconds(2), events[0].Time);
        Assert.Equal(_clock.GetUtcNow(), events[1].Time);
        Assert.Equal(new[] { new AnalyticsParameter("b", -7), new AnalyticsParameter("a", int.MaxValue) }, events[1].Parameters);
    }

    [Fact]
    public void Event_log_sink_keeps_array_order_and_64_bit_values()
    {
        var sink = new EventLogAnalyticsFileSink(Path.Combine(_dir, "b.jsonl"), _clock);
        sink.LogEvent("e", new[] { new AnalyticsParameter("z", long.MinValue), new AnalyticsParameter("a", 5) });
        sink.LogEvent("empty", Array.Empty<AnalyticsParameter>());

        var events = sink.ReadAll();
        Assert.Equal(new[] { "e", "empty" }, events.Select(e => e.Name));
        Assert.Equal(new[] { new AnalyticsParameter("z", long.MinValue), new AnalyticsParameter("a", 5) }, events[0].Parameters);
        Assert.Empty(events[1].Parameters);
    }

    [Fact]
    public void A_sink_that_cannot_write_loses_the_event_and_logs_once()
    {
        Directory.CreateDirectory(_dir);
        using var log = new Log { ToConsole = false };
        // The path is a directory: every write fails.
        var sink = new EngineAnalyticsFileSink(_dir, _clock, log);
        sink.CustomEvent("lost", new Dictionary<string, int>());
        sink.CustomEvent("lost", new Dictionary<string, int>());
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(AnalyticsFileSink.ReadFile(Path.Combine(_dir, "absent.jsonl")));
    }

    [Fact]
    public void A_line_cut_short_is_skipped_when_reading()
    {
        var path = Path.Combine(_dir, "c.jsonl");
        var sink = new EventLogAnalyticsFileSink(path, _clock);
        sink.LogEvent("kept", Array.Empty<AnalyticsParameter>());
        File.AppendAllText(path, "{\"time\":\"2026-01");
        Assert.Equal("kept", Assert.Single(sink.ReadAll()).Name);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("events")]
    public void Past_its_size_a_file_rolls_over_into_one_older_file_and_a_link_there_is_replaced(string kind)
    {
        var path = Path.Combine(_dir, kind + ".jsonl");
        Directory.CreateDirectory(_dir);
        var outside = Path.Combine(_dir, "someone's.txt");
        File.WriteAllText(outside, "theirs");
        File.CreateSymbolicLink(AnalyticsFileSink.PreviousFilePath(path), outside);
        AnalyticsFileSink sink = kind == "engine" ? new EngineAnalyticsFileSink(path, _clock) : new EventLogAnalyticsFileSink(path, _clock);
        sink.MaxFileBytes = 1000;
        void Write(int i)
        {
            if (sink is EngineAnalyticsFileSink e) e.CustomEvent("n" + i, new Dictionary<string, int> { ["i"] = i });
            else ((EventLogAnalyticsFileSink)sink).LogEvent("n" + i, new[] { new AnalyticsParameter("i", i) });
        }
        for (int i = 0; i < 100; i++) Write(i);

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        var older = AnalyticsFileSink.PreviousFilePath(path);
        Assert.Equal(FileKind.Regular, FileKinds.Of(older));
        Assert.InRange(new FileInfo(older).Length, 900, 1000);
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Equal(2, Directory.GetFiles(_dir, kind + "*").Length);
        var names = AnalyticsFileSink.ReadFile(older).Concat(sink.ReadAll()).Select(e => e.Name).ToList();
        Assert.Equal("n99", names[^1]);
        Assert.Equal(Enumerable.Range(100 - names.Count, names.Count).Select(i => "n" + i), names); // the newest, in order, none lost between the two
    }

    [Fact]
    public void A_file_rolls_over_only_when_the_next_event_would_take_it_past_its_size()
    {
        var path = Path.Combine(_dir, "d.jsonl");
        var sink = new EventLogAnalyticsFileSink(path, _clock);
        var older = AnalyticsFileSink.PreviousFilePath(path);
        sink.LogEvent("e1", Array.Empty<AnalyticsParameter>());
        long line = new FileInfo(path).Length;
        sink.MaxFileBytes = 2 * line;
        sink.LogEvent("e2", Array.Empty<AnalyticsParameter>()); // exactly at the size: kept together
        Assert.False(File.Exists(older));
        Assert.Equal(2 * line, new FileInfo(path).Length);
        sink.LogEvent("e3", Array.Empty<AnalyticsParameter>()); // one byte more would be past it
        Assert.Equal(new[] { "e1", "e2" }, AnalyticsFileSink.ReadFile(older).Select(e => e.Name));
        Assert.Equal("e3", Assert.Single(sink.ReadAll()).Name);
    }

    [Fact]
    public void An_event_bigger_than_the_size_goes_into_an_empty_file_and_the_older_file_is_kept()
    {
        var path = Path.Combine(_dir, "e.jsonl");
        var sink = new EventLogAnalyticsFileSink(path, _clock) { MaxFileBytes = 10 };
        sink.LogEvent("old", Array.Empty<AnalyticsParameter>());
        sink.LogEvent("new", Array.Empty<AnalyticsParameter>());
        var older = AnalyticsFileSink.PreviousFilePath(path);
        Assert.Equal("old", Assert.Single(AnalyticsFileSink.ReadFile(older)).Name);
        File.WriteAllText(path, ""); // emptied, as by a user clearing it
        sink.LogEvent("big", Array.Empty<AnalyticsParameter>());
        Assert.Equal("old", Assert.Single(AnalyticsFileSink.ReadFile(older)).Name);
        Assert.Equal("big", Assert.Single(sink.ReadAll()).Name);
    }
}
