using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wreckway.Engine;

/// <summary>
/// The presses the window saw since the last frame, counted one by one, so a press and release that
/// both land between two frames (a quick tap, a touchpad tap) is still a press. raylib keeps only the
/// end state of the keys and buttons for a frame; keys it also queues as pressed, which is read here,
/// and mouse buttons are counted by a callback put in front of raylib's own (where the native library
/// allows it; otherwise only the end state is known). The window host calls <see cref="BeginFrame"/>
/// once per frame, before anything reads input.
/// </summary>
public static unsafe class RaylibFrameInput
{
    const int KeyCodes = 512;
    const int Buttons = 8;
    static readonly int[] keyPresses = new int[KeyCodes];
    static readonly int[] buttonPresses = new int[Buttons];
    static readonly int[] buttonCounter = new int[Buttons];
    static bool hookTried;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousButtonCallback;

    /// <summary>Whether mouse presses are counted one by one (false: only the state at each frame is seen).</summary>
    public static bool CountsMousePresses { get; private set; }

    /// <summary>Takes this frame's presses from the window.</summary>
    public static void BeginFrame()
    {
        Array.Clear(keyPresses);
        if (!Platform.HasWindow) return;
        // Finding the callback reads the library's symbol table: it waits until the first frame is on
        // screen (until then presses are read once a frame, as below).
        if (!hookTried && !Platform.FirstFramePending)
        {
            hookTried = true;
            CountsMousePresses = TryHookMouseButtons();
            if (!CountsMousePresses) Log.Info("mouse presses are read once a frame (the button callback could not be reached); a click shorter than a frame may be missed");
        }
        for (int key = Raylib_cs.Raylib.GetKeyPressed(); key > 0; key = Raylib_cs.Raylib.GetKeyPressed())
            if (key < KeyCodes) keyPresses[key]++;
        for (int b = 0; b < Buttons; b++)
        {
            buttonPresses[b] = buttonCounter[b];
            buttonCounter[b] = 0;
        }
        if (!CountsMousePresses)
            for (int b = 0; b < 3; b++)
                buttonPresses[b] = Raylib_cs.Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)b) ? 1 : 0;
    }

    /// <summary>How many times the key went down since the last frame.</summary>
    public static int KeyPresses(Raylib_cs.KeyboardKey key) => (uint)key < KeyCodes ? keyPresses[(int)key] : 0;

    /// <summary>How many times the mouse button went down since the last frame.</summary>
    public static int ButtonPresses(int button) => (uint)button < Buttons ? buttonPresses[button] : 0;

    /// <summary>The window closed: the next window installs its callback again.</summary>
    internal static void WindowClosed()
    {
        hookTried = false;
        CountsMousePresses = false;
        previousButtonCallback = null;
        Array.Clear(buttonCounter);
        Array.Clear(buttonPresses);
        Array.Clear(keyPresses);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < Buttons) buttonCounter[button]++;
        var previous = previousButtonCallback;
        if (previous is not null) previous(window, button, action, mods);
    }

    // raylib's windowing library is built into its native library without exporting its functions; the
    // library's own symbol table still names them, so the address is found from there and checked
    // against an exported function of the same file before anything is called.
    static bool TryHookMouseButtons()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var path = MappedLibrary("libraylib.so");
            if (path is null) return false;
            var handle = NativeLibrary.Load(path);
            if (!NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)
                || !NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var check)) return false;
            var symbols = ElfSymbols.Find(path, "InitWindow", "IsMouseButtonDown", "glfwSetMouseButtonCallback");
            if (symbols.Count != 3) return false;
            nint load = initWindow - (nint)symbols["InitWindow"];
            if (load + (nint)symbols["IsMouseButtonDown"] != check) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, nint, nint>)(load + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) return false;
            delegate* unmanaged[Cdecl]<nint, int, int, int, void> mine = &OnMouseButton;
            previousButtonCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)set(window, (nint)mine);
            return previousButtonCallback is not null;
        }
        catch (Exception)
        {
            // Any surprise in a library of another build: fall back to the frame's state.
            return false;
        }
    }

    static string? MappedLibrary(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..];
            if (Path.GetFileName(p).StartsWith(name, StringComparison.Ordinal)) return p;
        }
        return null;
    }
}
