namespace Kaleidoscope.Scenes;

/// <summary>Platform type and app-store type of this run.</summary>
public static class platforms_and_stores
{
    public static void platform_type_initialize() { }
}
