namespace Engine.Raylib;

/// <summary>raylib ends the process when it cannot open a window, so look for a display first.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland)) return true;
        if (string.IsNullOrEmpty(x))
        {
            reason = "no display found (DISPLAY is not set); run with --headless or start an X server";
            return false;
        }
        // ":N" or "host:N": a local display has its socket under /tmp/.X11-unix.
        var colon = x.LastIndexOf(':');
        var host = colon > 0 ? x[..colon] : "";
        if (host.Length == 0 || host == "unix")
        {
            var num = x[(colon + 1)..].Split('.')[0];
            if (!File.Exists($"/tmp/.X11-unix/X{num}") && !Directory.Exists("/tmp/.X11-unix"))
            {
                reason = $"no X server answers on display {x}; run with --headless or start one";
                return false;
            }
            if (!new FileInfo($"/tmp/.X11-unix/X{num}").Exists && !Path.Exists($"/tmp/.X11-unix/X{num}"))
            {
                reason = $"no X server answers on display {x}; run with --headless or start one";
                return false;
            }
        }
        return true;
    }
}
