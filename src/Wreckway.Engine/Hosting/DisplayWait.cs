using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wreckway.Engine;

/// <summary>
/// Waits, briefly, until the X display named by DISPLAY takes a connection. Several virtual
/// displays started at once on one machine (xvfb-run -a picking numbers side by side) turn
/// connections away for a few milliseconds now and then; raylib meeting such a moment fails to
/// open its window. Asking X first spares raylib most of those moments.
/// </summary>
internal static partial class DisplayWait
{
    /// <summary>True once a connection was made (or there is nothing to ask: not X11); false after <paramref name="patience"/>.</summary>
    public static bool UntilReady(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        var watch = Stopwatch.StartNew();
        int pause = 10, tries = 0;
        try
        {
            while (true)
            {
                tries++;
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    if (tries > 1) Log.Info($"the display took a connection after {tries} tries ({watch.ElapsedMilliseconds} ms)");
                    return true;
                }
                if (watch.Elapsed >= patience) return false;
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 200);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true; // no Xlib to ask: leave it to raylib
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
