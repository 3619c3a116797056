using Engine.Core;
using Engine.Platform.Analytics;
using Kaleidoscope.Outreach;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>Both services in one, so the order across them shows.</summary>
    sealed class Recorder : IEngineAnalytics, IEventLogAnalytics
    {
        public readonly List<(string service, string name, object parameters)> Calls = new();

        public void CustomEvent(string eventName, IReadOnlyDictionary<string, int> parameters) =>
            Calls.Add(("engine", eventName, parameters));

        public void LogEvent(string eventName, AnalyticsParameter[] parameters) =>
            Calls.Add(("log", eventName, parameters));
    }

    readonly Game _game = new(new GameOptions
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N")),
        LogToFile = false,
        LogToConsole = false,
    });
    readonly Recorder _recorder = new();
    readonly IDisposable _scope;

    public AnalyticsManagerTests()
    {
        _game.Services.Set<IEngineAnalytics>(_recorder);
        _game.Services.Set<IEventLogAnalytics>(_recorder);
        _scope = _game.Enter();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    // Rows are event names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, Action> ParameterlessSends => new()
    {
        { "music_not_download", AnalyticsManager.event_music_not_download },
        { "pushed_restart", AnalyticsManager.event_pushed_restart },
        { "pushed_mute_toggle", AnalyticsManager.event_pushed_mute_toggle },
        { "pushed_shapes", AnalyticsManager.event_pushed_shapes },
        { "pushed_colors", AnalyticsManager.event_pushed_colors },
        { "pushed_backgrounds", AnalyticsManager.event_pushed_backgrounds },
        { "pushed_music", AnalyticsManager.event_pushed_music },
        { "pushed_rate_us", AnalyticsManager.event_pushed_rate_us },
        { "pushed_contact_us", AnalyticsManager.event_pushed_contact_us },
        { "pushed_center", AnalyticsManager.event_pushed_center },
        { "pushed_rotate", AnalyticsManager.event_pushed_rotate },
        { "pushed_zoom", AnalyticsManager.event_pushed_zoom },
        { "pushed_move", AnalyticsManager.event_pushed_move },
        { "pushed_shuffle", AnalyticsManager.event_pushed_shuffle },
        { "pushed_capacity", AnalyticsManager.event_pushed_capacity },
        { "promotional_showed", AnalyticsManager.event_promotional_showed },
        { "pushed_welcome", AnalyticsManager.event_pushed_welcome },
        { "pushed_info", AnalyticsManager.event_pushed_info },
        { "pushed_hide_ui", AnalyticsManager.event_pushed_hide_ui },
    };

    public static TheoryData<string> Parameterless => new(ParameterlessSends.Keys);

    static Dictionary<string, (Action send, string[] names, long[] values)> SendsWithParameters => new()
    {
        { "promotional_clicked", (() => AnalyticsManager.event_promotional_clicked(3, -2),
            new[] { "app_promotion_index", "promotional_message_index" }, new[] { 3L, -2L }) },
        { "welcome_theme_select", (() => AnalyticsManager.event_welcome_theme_select(5), new[] { "theme_id" }, new[] { 5L }) },
        { "rating_show", (() => AnalyticsManager.event_rating("show", 0), new[] { "rating_pressed_by_user" }, new[] { 0L }) },
        { "rating_stars", (() => AnalyticsManager.event_rating("stars", 4), new[] { "rating_pressed_by_user" }, new[] { 4L }) },
        { "rating_rate_high", (() => AnalyticsManager.event_rating("rate_high", 5), new[] { "rating_pressed_by_user" }, new[] { 5L }) },
        { "rating_rate_low", (() => AnalyticsManager.event_rating("rate_low", 2, 1),
            new[] { "stars_pressed_by_user", "later_times" }, new[] { 2L, 1L }) },
        { "rating_later", (() => AnalyticsManager.event_rating("later", 0, 3), new[] { "stars_pressed_by_user", "later_times" }, new[] { 0L, 3L }) },
        { "rating_report", (() => AnalyticsManager.event_rating("report", 1, int.MinValue),
            new[] { "stars_pressed_by_user", "later_times" }, new[] { 1L, (long)int.MinValue }) },
        { "rating_escape", (() => AnalyticsManager.event_rating("escape", -1, 2), new[] { "stars_pressed_by_user", "later_times" }, new[] { -1L, 2L }) },
    };

    public static TheoryData<string> WithParameters => new(SendsWithParameters.Keys);

    [Theory]
    [MemberData(nameof(Parameterless))]
    public void Parameterless_events_reach_both_services_with_empty_collections(string name)
    {
        ParameterlessSends[name]();
        Assert.Equal(2, _recorder.Calls.Count);
        Assert.Equal(("engine", name), (_recorder.Calls[0].service, _recorder.Calls[0].name));
        Assert.Equal(("log", name), (_recorder.Calls[1].service, _recorder.Calls[1].name));
        Assert.Empty(Assert.IsAssignableFrom<IReadOnlyDictionary<string, int>>(_recorder.Calls[0].parameters));
        Assert.Empty(Assert.IsType<AnalyticsParameter[]>(_recorder.Calls[1].parameters));
    }

    [Theory]
    [MemberData(nameof(WithParameters))]
    public void Events_with_parameters_keep_names_order_and_values_in_both_services(string name)
    {
        var (send, names, values) = SendsWithParameters[name];
        send();
        Assert.Equal(new[] { ("engine", name), ("log", name) }, _recorder.Calls.Select(c => (c.service, c.name)));

        var dictionary = Assert.IsAssignableFrom<IReadOnlyDictionary<string, int>>(_recorder.Calls[0].parameters);
        Assert.Equal(names, dictionary.Keys);
        Assert.Equal(values, names.Select(n => (long)dictionary[n]));

        var array = Assert.IsType<AnalyticsParameter[]>(_recorder.Calls[1].parameters);
        Assert.Equal(names.Zip(values, (n, v) => new AnalyticsParameter(n, v)), array);
    }

    [Fact]
    public void Each_event_gets_fresh_parameter_collections()
    {
        AnalyticsManager.event_rating("later", 1, 2);
        AnalyticsManager.event_rating("later", 1, 2);
        AnalyticsManager.event_pushed_info();
        AnalyticsManager.event_pushed_info();
        var dictionaries = _recorder.Calls.Where(c => c.service == "engine").Select(c => c.parameters).ToList();
        Assert.Equal(4, dictionaries.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void Without_services_events_are_dropped_silently()
    {
        using var bare = new Game(new GameOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N")),
            LogToFile = false,
            LogToConsole = false,
        });
        using var _ = bare.Enter();
        AnalyticsManager.event_welcome_theme_select(1);
        AnalyticsManager.event_rating("show", 0);
        Assert.Empty(_recorder.Calls);
        Assert.Empty(bare.Log.Lines);
    }
}

[Collection("app")]
public sealed class AnalyticsSinksOfTheAppTests
{
    [Fact]
    public void The_app_keeps_both_services_as_files_in_its_data_directory()
    {
        using var app = new TestApp();
        app.Frames(1);
        using (app.Game.Enter())
        {
            AnalyticsManager.event_pushed_shapes();
            app.Clock.Advance(TimeSpan.FromSeconds(1));
            AnalyticsManager.event_rating("rate_low", 3, -4);
        }

        var engine = AnalyticsFileSink.ReadFile(Path.Combine(app.DataDirectory, EngineAnalyticsFileSink.DefaultFileName));
        var log = AnalyticsFileSink.ReadFile(Path.Combine(app.DataDirectory, EventLogAnalyticsFileSink.DefaultFileName));
        foreach (var events in new[] { engine, log })
        {
            Assert.Equal(new[] { "pushed_shapes", "rating_rate_low" }, events.Select(e => e.Name));
            Assert.Empty(events[0].Parameters);
            Assert.Equal(new[] { new AnalyticsParameter("stars_pressed_by_user", 3), new AnalyticsParameter("later_times", -4) }, events[1].Parameters);
            Assert.Equal(app.Clock.GetUtcNow(), events[1].Time);
            Assert.Equal(TimeSpan.FromSeconds(1), events[1].Time - events[0].Time);
        }
    }
}
