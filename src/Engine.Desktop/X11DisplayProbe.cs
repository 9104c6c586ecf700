using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Checks that the X display named by DISPLAY answers before Raylib is asked for a window: when its window system
/// fails to start, Raylib carries on and the process dies with a segmentation fault instead of an error.
/// </summary>
internal static unsafe class X11DisplayProbe
{
    /// <summary>Null when a window can be opened on the display; otherwise why not, in a sentence.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        string hint = "Set DISPLAY to a running display, run under xvfb-run, or pass --headless.";
        if (name.Length == 0)
        {
            // Only a Wayland display is set; this build draws through X11, which a Wayland desktop offers as DISPLAY.
            return $"No X display: DISPLAY is not set (the window needs X11 or XWayland). {hint}";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return $"Cannot open the display '{name}': the X11 client library (libX11.so.6) is not installed.";
        }
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, nint>)NativeLibrary.GetExport(library, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(library, "XCloseDisplay");
            // A null name makes the library read DISPLAY itself, exactly as the window system will.
            nint display = open(null);
            if (display == 0)
            {
                return $"Cannot open the display '{name}': no X server accepts connections there. {hint}";
            }
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
