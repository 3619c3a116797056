namespace Engine.Raylib;

/// <summary>raylib ends the process when it cannot open a window, so look for a display first.</summary>
public static class DisplayCheck
{
    // Stryker disable once String : a Wayland session is no test's surroundings; DISPLAY's name is pinned by the program's runs on a display
    public static bool HasDisplay(out string reason) =>
        HasDisplay(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    /// <summary><paramref name="socketFolder"/> is where local X servers keep their sockets.</summary>
    public static bool HasDisplay(string? display, string? wayland, out string reason, string socketFolder = "/tmp/.X11-unix")
    {
        reason = "";
        // Stryker disable once all : the tests run on Linux only; the other platforms' branch is theirs
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(wayland)) return true;
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display found (DISPLAY is not set); run with --headless or start an X server";
            return false;
        }
        // ":N" or "unix:N" is a local server with its socket under /tmp/.X11-unix; remote ones are taken on trust.
        int colon = display.LastIndexOf(':');
        // Stryker disable once Equality : at 0 both give the empty host
        string host = colon > 0 ? display[..colon] : "";
        if (colon >= 0 && (host.Length == 0 || host == "unix"))
        {
            string number = display[(colon + 1)..].Split('.')[0];
            if (!Path.Exists(Path.Combine(socketFolder, $"X{number}")))
            {
                reason = $"no X server answers on display {display}; run with --headless or start one";
                return false;
            }
        }
        return true;
    }
}
