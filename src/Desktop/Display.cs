using System.Runtime.InteropServices;

namespace ZooRanger.Desktop;

/// <summary>
/// Whether a window can be opened. Opening one without a display does not fail politely: the
/// window library crashes the process. So this asks the X server first (the window library is
/// X11-only; on Wayland it goes through XWayland, which also sets DISPLAY).
/// </summary>
internal static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display to open the game's window on (DISPLAY is not set)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"no display answers at DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}";
                return false;
            }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed, so no window can be opened";
            return false;
        }
    }
}
