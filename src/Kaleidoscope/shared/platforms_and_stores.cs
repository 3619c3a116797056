using Engine.Core;
using Engine.Platform.Store;

namespace Kaleidoscope.Shared;

/// <summary>Platform type and app-store type of this run, in static state; no instance is used.</summary>
public sealed class platforms_and_stores : Component
{
    public enum PlatformType
    {
        unknown = 0,
        android = 1,
        windows = 2,
        ios = 3,
        linux = 4,
        mac = 5,
    }

    public enum StoreType
    {
        unknown = 0,
        microsoft = 1,
        google_play = 2,
        amazon = 3,
        samsung = 4,
        linux = 5,
        free = 6,
    }

    static PlatformType _platform_type = PlatformType.unknown;
    internal static StoreType _store_type = StoreType.unknown;

    // Kept for the process; the tests run many apps in one process, and their support resets this
    // before each.
    // Stryker disable once Block : only the tests' support calls it, between apps in one process
    internal static void ResetStatics()
    {
        _platform_type = PlatformType.unknown;
        _store_type = StoreType.unknown;
    }

    /// <summary>The app always runs as the phone build, so the desktop-only controls stay hidden.</summary>
    public static void platform_type_initialize() => _platform_type = PlatformType.android;

    public static PlatformType platform_type_get() => _platform_type;

    /// <summary>Takes the store from the platform's installing-store report; anything unmapped stays unknown.</summary>
    public static void store_type_initialize()
    {
        var report = Game.Current.Services.TryGet<IInstallingStoreReport>();
        if (report == null) return;
        _store_type = StoreTypeFromReport(report.Store);
    }

    public static StoreType store_type_get() => _store_type;

    internal static StoreType StoreTypeFromReport(InstallingStore store) => store switch
    {
        InstallingStore.GooglePlay => StoreType.google_play,
        // Development builds behave as the Google Play build.
        InstallingStore.Test => StoreType.google_play,
        InstallingStore.AmazonAppstore => StoreType.amazon,
        _ => StoreType.unknown,
    };
}
