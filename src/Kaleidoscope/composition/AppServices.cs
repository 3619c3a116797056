using Engine;

namespace Kaleidoscope.Composition;

/// <summary>
/// Registers the platform services of a run (content catalogue, analytics sinks, installing-store report,
/// audio...) unless the caller (a test) registered its own first. One block per service.
/// </summary>
public static class AppServices
{
    public static void RegisterDefaults(Game game)
    {
        // Content catalogue.

        // Analytics sinks.

        // Installing-store report.
    }
}
