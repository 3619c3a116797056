namespace Kaleidoscope.Composition;

/// <summary>
/// The names this app goes by: product and identifier facts handed to the engine's application object,
/// and the environment settings that steer the platform stand-ins. The engine takes them as given.
/// </summary>
public static class AppIdentity
{
    public const string ProductName = "Kaleidoscope";
    /// <summary>The store identifier; rating and "more apps" links are built from it.</summary>
    public const string Identifier = "app.kaleidoscope.desktop";

    public const string InstallStoreVariable = "KALEIDOSCOPE_INSTALL_STORE";
    public const string ContentFaultsVariable = "KALEIDOSCOPE_CONTENT_FAULTS";
    public const string AdsFaultsVariable = "KALEIDOSCOPE_ADS_FAULTS";
}
