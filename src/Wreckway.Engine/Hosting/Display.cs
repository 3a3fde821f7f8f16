using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// The window as the player sets it up: full screen (borderless, at the desktop's size), the
/// window size, vertical sync. Without a window the choices are only kept, and the windowed host
/// applies them when it opens one. <see cref="SoftwareRenderer"/> tells whether the picture is
/// drawn by the CPU (Mesa's llvmpipe and the like), where multisampling costs a lot.
/// </summary>
public static class Display
{
    static bool fullscreen, vsync;
    static int width = 1280, height = 720;

    /// <summary>Borderless full screen at the monitor's size.</summary>
    public static bool Fullscreen
    {
        get => Platform.HasWindow ? Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode) : fullscreen;
        set
        {
            fullscreen = value;
            if (Platform.HasWindow && Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode) != value) Rl.Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Waits for the monitor's refresh before showing a frame.</summary>
    public static bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (!Platform.HasWindow) return;
            if (value) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
            else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Resizes the window (kept for when full screen is left, or the window opens).</summary>
    public static void SetWindowSize(int w, int h)
    {
        width = Math.Max(320, w);
        height = Math.Max(240, h);
        if (Platform.HasWindow && !Fullscreen) Rl.Raylib.SetWindowSize(width, height);
    }

    /// <summary>Applies what was chosen before the window opened (the host calls it).</summary>
    internal static void ApplyOnOpen()
    {
        if (vsync) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
        if (fullscreen && !Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)) Rl.Raylib.ToggleBorderlessWindowed();
        string? r = RendererName();
        if (r is not null) rendererName = r;
    }

    static string? rendererName;

    /// <summary>The GL renderer's name once a window has been open ("llvmpipe (LLVM 15.0.6, 256 bits)"), else null.</summary>
    public static string? Renderer => rendererName;

    /// <summary>
    /// True when the open window is drawn in software; before any window, a guess from the
    /// environment (software GL asked for, or no GPU device on Linux).
    /// </summary>
    public static bool SoftwareRenderer
    {
        get
        {
            if (rendererName is { } n) return IsSoftwareName(n);
            if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
            if (OperatingSystem.IsLinux())
            {
                try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
            }
            return false;
        }
    }

    public static bool IsSoftwareName(string renderer)
    {
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swiftshader") || r.Contains("software") || r.Contains("swrast");
    }

    const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetStringLinux(uint name);

    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    static extern IntPtr GlGetStringWindows(uint name);

    static string? RendererName()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer) : OperatingSystem.IsLinux() ? GlGetStringLinux(GlRenderer) : IntPtr.Zero;
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
