using System.Runtime.InteropServices;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries: opening a window without a display
/// crashes inside native code, where .NET cannot catch it.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be opened, else the reason it cannot.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return "No display: DISPLAY is not set. Run with --headless, or under xvfb-run (xvfb-run -a -s \"-screen 0 1280x800x24\" ...).";
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return $"Cannot open display {display}. Run with --headless, or under xvfb-run (xvfb-run -a -s \"-screen 0 1280x800x24\" ...).";
            // While the connection is open, ask whether its OpenGL is a CPU rasteriser (the window is then opened to suit).
            GlInfo.Software = GlInfo.SoftwareOn(d);
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "The X11 client library (libX11.so.6) is missing: install libx11-6, or run with --headless.";
        }
    }
}
