using Engine.Core;
using Engine.Platform.Analytics;

namespace Kaleidoscope.Outreach;

/// <summary>
/// Usage events, one static method each. Every event goes to the engine's analytics service first, then to the
/// event-log service; a service that is missing or refuses simply loses the event.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public static void event_promotional_clicked(int app_promotion_index, int promotional_message_index)
    {
        const string name = "promotional_clicked";
        var parameters = new Dictionary<string, int>
        {
            ["app_promotion_index"] = app_promotion_index,
            ["promotional_message_index"] = promotional_message_index,
        };
        EngineService()?.CustomEvent(name, parameters);
        EventLogService()?.LogEvent(name, new[]
        {
            new AnalyticsParameter("app_promotion_index", app_promotion_index),
            new AnalyticsParameter("promotional_message_index", promotional_message_index),
        });
    }

    public static void event_welcome_theme_select(int theme_id)
    {
        const string name = "welcome_theme_select";
        var parameters = new Dictionary<string, int> { ["theme_id"] = theme_id };
        EngineService()?.CustomEvent(name, parameters);
        EventLogService()?.LogEvent(name, new[] { new AnalyticsParameter("theme_id", theme_id) });
    }

    public static void event_music_not_download() => generate_event_without_arguments("music_not_download");
    public static void event_pushed_restart() => generate_event_without_arguments("pushed_restart");
    public static void event_pushed_mute_toggle() => generate_event_without_arguments("pushed_mute_toggle");
    public static void event_pushed_shapes() => generate_event_without_arguments("pushed_shapes");
    public static void event_pushed_colors() => generate_event_without_arguments("pushed_colors");
    public static void event_pushed_backgrounds() => generate_event_without_arguments("pushed_backgrounds");
    public static void event_pushed_music() => generate_event_without_arguments("pushed_music");
    public static void event_pushed_rate_us() => generate_event_without_arguments("pushed_rate_us");
    public static void event_pushed_contact_us() => generate_event_without_arguments("pushed_contact_us");
    public static void event_pushed_center() => generate_event_without_arguments("pushed_center");
    public static void event_pushed_rotate() => generate_event_without_arguments("pushed_rotate");
    public static void event_pushed_zoom() => generate_event_without_arguments("pushed_zoom");
    public static void event_pushed_move() => generate_event_without_arguments("pushed_move");
    public static void event_pushed_shuffle() => generate_event_without_arguments("pushed_shuffle");
    public static void event_pushed_capacity() => generate_event_without_arguments("pushed_capacity");
    public static void event_promotional_showed() => generate_event_without_arguments("promotional_showed");
    public static void event_pushed_welcome() => generate_event_without_arguments("pushed_welcome");
    public static void event_pushed_info() => generate_event_without_arguments("pushed_info");
    public static void event_pushed_hide_ui() => generate_event_without_arguments("pushed_hide_ui");

    /// <summary>"show", "stars" and "rate_high": the rating pressed or held.</summary>
    public static void event_rating(string event_configuration, int rating_pressed_by_user) =>
        generate_event_generic("rating_" + event_configuration, new Dictionary<string, int>
        {
            ["rating_pressed_by_user"] = rating_pressed_by_user,
        });

    /// <summary>"later", "rate_low", "escape" and "report": the rating held and the deferral count.</summary>
    public static void event_rating(string event_configuration, int stars_pressed_by_user, int later_times) =>
        generate_event_generic("rating_" + event_configuration, new Dictionary<string, int>
        {
            ["stars_pressed_by_user"] = stars_pressed_by_user,
            ["later_times"] = later_times,
        });

    static void generate_event_without_arguments(string event_name)
    {
        EngineService()?.CustomEvent(event_name, new Dictionary<string, int>());
        EventLogService()?.LogEvent(event_name, Array.Empty<AnalyticsParameter>());
    }

    static void generate_event_generic(string event_name, Dictionary<string, int> parameters)
    {
        var dictionary = new Dictionary<string, int>();
        var array = new AnalyticsParameter[parameters.Count];
        int i = 0;
        using (var entries = parameters.GetEnumerator())
        {
            while (entries.MoveNext())
            {
                var (key, value) = entries.Current;
                dictionary[key] = value;
                // Stryker disable once Equality : the array has one place per entry, so i never reaches its length
                if (i < array.Length) array[i] = new AnalyticsParameter(key, value);
                i++;
            }
        }
        EngineService()?.CustomEvent(event_name, dictionary);
        EventLogService()?.LogEvent(event_name, array);
    }

    static IEngineAnalytics? EngineService() => Game.Current.Services.TryGet<IEngineAnalytics>();

    static IEventLogAnalytics? EventLogService() => Game.Current.Services.TryGet<IEventLogAnalytics>();
}
