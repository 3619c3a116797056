using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// When the connection to the X server breaks, Xlib ends the process from inside whatever call noticed it;
/// the frame loop never runs again. The action given here runs first, on that thread, once.
/// </summary>
public static class DisplayLoss
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IOErrorHandler(IntPtr display);

    // Held here so the collector keeps the delegate that Xlib calls.
    static IOErrorHandler? s_handler;
    static Action? s_beforeExit;
    static int s_ran;

    /// <summary>Registers the action; false where there is no Xlib to ask (no X, another platform).</summary>
    public static bool OnLost(Action beforeExit)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        s_beforeExit = beforeExit;
        s_handler ??= Handle;
        try
        {
            XSetIOErrorHandler(Marshal.GetFunctionPointerForDelegate(s_handler));
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static int Handle(IntPtr display)
    {
        if (Interlocked.Exchange(ref s_ran, 1) == 0)
        {
            try { s_beforeExit?.Invoke(); }
            catch (Exception e) { Console.Error.WriteLine($"ERROR display lost, the last work failed: {e.Message}"); }
        }
        // Xlib ends the process when the handler returns; the status says the run did not end as asked.
        Environment.Exit(1);
        return 0;
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XSetIOErrorHandler(IntPtr handler);
}
