namespace Engine.Services;

/// <summary>Application and device facts and services a component may ask for.</summary>
public sealed class Application
{
    public Application(string dataDirectory) => PersistentDataPath = dataDirectory;

    /// <summary>The per-application data directory.</summary>
    public string PersistentDataPath { get; }
    /// <summary>Where shipped content lies (the content folder beside the program).</summary>
    public string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Set by the app's composition, like Identifier; the engine names no product of its own.</summary>
    public string ProductName { get; set; } = "";
    public string Version { get; set; } = "1.0.0";
    // Stryker disable once String,NullCoalescing : a built assembly always has a version
    public string EngineVersion { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString() ?? "1.0";
    public string Identifier { get; set; } = "";
    public string SystemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.EnglishName;
    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string DeviceModel { get; set; } = Environment.MachineName;

    public const int SleepTimeoutNever = -1;
    /// <summary>Screen sleep timeout in seconds; SleepTimeoutNever keeps the screen awake.</summary>
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Full-screen display; the desktop host applies a change at its next frame.</summary>
    public bool FullScreen { get; set; }
    /// <summary>Window size in pixels; the desktop host keeps it current and applies a change when windowed.</summary>
    public int ScreenWidth { get; set; } = DefaultScreenWidth;
    public int ScreenHeight { get; set; } = DefaultScreenHeight;
    /// <summary>The window size before a host reports one (headless runs keep it).</summary>
    public const int DefaultScreenWidth = 1920;
    public const int DefaultScreenHeight = 1080;

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>URLs the app asked to open; the desktop host hands them to the system.</summary>
    public List<string> OpenedUrls { get; } = new();
    public event Action<string>? UrlOpened;
    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpened?.Invoke(url);
    }

    /// <summary>Bare file names asked for by screen capture; the host writes them into the data directory.</summary>
    public List<string> ScreenshotRequests { get; } = new();
    public void CaptureScreenshot(string fileName) => ScreenshotRequests.Add(fileName);
}
