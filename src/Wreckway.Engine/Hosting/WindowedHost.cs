using Rl = Raylib_cs;

namespace Wreckway.Engine;

/// <summary>How a <see cref="WindowedHost"/> opens and runs.</summary>
public sealed class WindowedHostOptions
{
    public string Title { get; set; } = "Wreckway";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Resizable { get; set; } = true;

    /// <summary>4x multisampling: smoother edges, but it costs a software renderer a lot.</summary>
    public bool Antialiasing { get; set; }

    /// <summary>Quit after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Save a screenshot here after the last of <see cref="MaxFrames"/> frames.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Advance time by exactly one frame of the target frame rate each frame, whatever the
    /// wall clock says, and never wait: scripted runs and screenshots come out the same on a
    /// slow software renderer as on a fast machine.
    /// </summary>
    public bool FixedTimeStep { get; set; }

    /// <summary>Frame rate for <see cref="FixedTimeStep"/> when the game has set none.</summary>
    public int FixedFrameRate { get; set; } = 30;
}

/// <summary>
/// Runs the engine in a native window with raylib: the window (resizable; F11 or Alt+Enter
/// switch full screen; F12 saves a screenshot into the data folder), one engine frame per
/// drawn frame at <see cref="Time.TargetFrameRate"/>, then the drawing stages: Prepare, World
/// (the 3D renderer) and Overlay (the UI). Only this host touches raylib's window.
/// </summary>
public sealed class WindowedHost : IDisposable
{
    static WindowedHost? running;

    /// <summary>Relative paths given to the host (screenshots) are taken from where the program started.</summary>
    static readonly string launchDirectory = Environment.CurrentDirectory;
    readonly WindowedHostOptions options;
    readonly ManualClock? manual;
    readonly List<string> pendingCaptures = new();
    int appliedFps = -1;

    public WindowedHost(WindowedHostOptions? options = null)
    {
        this.options = options ?? new WindowedHostOptions();
        if (this.options.FixedTimeStep)
        {
            manual = new ManualClock();
            Clock = manual;
        }
        else Clock = new SystemClock();
        Engine = new Engine(Clock);
    }

    public Engine Engine { get; }
    public IClock Clock { get; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Milliseconds the last frame took from the start of its update to the end of its drawing.</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Called after each frame has been drawn, before the buffers swap (tools and benchmarks).</summary>
    public event Action<WindowedHost>? FrameDrawn;

    /// <summary>Called after each frame's buffers have swapped: the frame is on screen (start-up timing).</summary>
    public event Action<WindowedHost>? FramePresented;

    /// <summary>The host whose window is open, if any.</summary>
    public static WindowedHost? Running => running;

    /// <summary>When the window had opened (local time), for start-up timing.</summary>
    public DateTime WindowOpenedAt { get; private set; }

    /// <summary>
    /// Saves what is on screen as a PNG at the end of this frame's drawing (the next frame's,
    /// when called outside a frame). Folders are created. False when no window is running.
    /// </summary>
    public static bool Capture(string path)
    {
        if (running is null) return false;
        running.pendingCaptures.Add(Path.GetFullPath(path, launchDirectory));
        return true;
    }

    /// <summary>Opens the window, runs <paramref name="setup"/> once, then frames until the end.</summary>
    /// <param name="whileOpening">
    /// Work that needs no window and no raylib (registering content, reading records), run on a worker
    /// thread while the window opens, which keeps the main thread waiting on the display for a good
    /// tenth of a second; <paramref name="setup"/> runs once it is done. What it throws is thrown here,
    /// with the window open, as if <paramref name="setup"/> had thrown it.
    /// </param>
    public void Run(Action<WindowedHost>? setup = null, Action? whileOpening = null)
    {
        if (running is not null) throw new InvalidOperationException("a window is already open");
        // raylib crashes the process when it finds no display, so look before asking it.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
        var flags = (Rl.ConfigFlags)0;
        if (options.Antialiasing || RenderQuality.Antialiasing) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (options.Resizable) flags |= Rl.ConfigFlags.ResizableWindow;
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        // raylib saves its own copy of every F12 screenshot into the working directory it sees
        // when the window opens (overwriting what is there), so make that a folder of ours.
        var previousDirectory = Environment.CurrentDirectory;
        try
        {
            var raw = Path.Combine(PersistentData.DataPath, "screenshots", "raylib");
            Directory.CreateDirectory(raw);
            Environment.CurrentDirectory = raw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("the screenshots folder could not be made: " + e.Message);
        }
        var early = whileOpening is null ? null : WindowlessWork.Start(whileOpening);
        bool opened = OpenWindow();
        early?.Wait();
        if (!opened)
        {
            Environment.CurrentDirectory = previousDirectory;
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        WindowOpenedAt = DateTime.Now;
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null); // Escape belongs to the game
        Display.ApplyOnOpen();
        running = this;
        Platform.QuitRequested = false;
        UpdateScreenSize();
        try
        {
            Platform.NotifyWindowOpened(announcesFirstFrame: true);
            WorldRenderer.Attach(Engine);
            early?.Rethrow();
            setup?.Invoke(this);
            Loop();
        }
        finally
        {
            RaylibFrameInput.WindowClosed();
            try { Platform.NotifyWindowClosing(); }
            finally
            {
                WorldRenderer.Shutdown();
                running = null;
                Rl.Raylib.CloseWindow();
                Environment.CurrentDirectory = previousDirectory;
            }
        }
    }

    /// <summary>
    /// Opens raylib's window, asking again after a short pause when the display turned the
    /// connection away: virtual displays started side by side on one machine do that for a few
    /// milliseconds at a time.
    /// </summary>
    bool OpenWindow()
    {
        int pause = 50;
        for (int attempt = 1; ; attempt++)
        {
            if (DisplayWait.UntilReady(TimeSpan.FromSeconds(2)))
            {
                Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
                if (Rl.Raylib.IsWindowReady())
                {
                    if (attempt > 1) Log.Info($"the window opened at attempt {attempt}");
                    return true;
                }
            }
            if (attempt == WindowAttempts) return false;
            Thread.Sleep(pause);
            pause *= 2;
        }
    }

    const int WindowAttempts = 7; // pauses of 50 ms doubling: about 3 s in all

    void Loop()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Platform.QuitRequested && !Rl.Raylib.WindowShouldClose())
        {
            RaylibFrameInput.BeginFrame();
            HandleWindowKeys();
            ApplyFrameRate();
            UpdateScreenSize();
            long start = watch.ElapsedTicks;
            if (manual is not null)
            {
                int fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : options.FixedFrameRate;
                manual.Advance(1.0 / fps);
            }
            Engine.RunFrame();
            Rl.Raylib.BeginDrawing();
            Engine.Render(RenderStage.Prepare);
            Engine.Render(RenderStage.World);
            Engine.Render(RenderStage.Overlay);
            FramesDrawn++;
            bool last = options.MaxFrames > 0 && FramesDrawn >= options.MaxFrames;
            if (last && options.ScreenshotPath is { } shot) pendingCaptures.Add(Path.GetFullPath(shot, launchDirectory));
            TakePendingCaptures();
            FrameDrawn?.Invoke(this);
            Rl.Rlgl.DrawRenderBatchActive();
            LastFrameMilliseconds = (watch.ElapsedTicks - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            Rl.Raylib.EndDrawing();
            if (FramesDrawn == 1) Platform.NotifyFirstFrameShown();
            FramePresented?.Invoke(this);
            if (last) break;
        }
    }

    void ApplyFrameRate()
    {
        int fps = manual is not null ? 0 : Math.Max(0, Time.TargetFrameRate);
        if (fps == appliedFps) return;
        appliedFps = fps;
        Rl.Raylib.SetTargetFPS(fps);
    }

    static void UpdateScreenSize()
    {
        Platform.ScreenWidth = Math.Max(1, Rl.Raylib.GetScreenWidth());
        Platform.ScreenHeight = Math.Max(1, Rl.Raylib.GetScreenHeight());
    }

    // Presses since the last frame, taps shorter than a frame included.
    static int Presses(Rl.KeyboardKey key) => Math.Max(RaylibFrameInput.KeyPresses(key), Rl.Raylib.IsKeyPressed(key) ? 1 : 0);

    int shotsThisRun;

    void HandleWindowKeys()
    {
        bool alt = Rl.Raylib.IsKeyDown(Rl.KeyboardKey.LeftAlt) || Rl.Raylib.IsKeyDown(Rl.KeyboardKey.RightAlt);
        if (Presses(Rl.KeyboardKey.F11) > 0 || (alt && Presses(Rl.KeyboardKey.Enter) > 0))
            Rl.Raylib.ToggleBorderlessWindowed();
        // One picture per press, each under its own name.
        for (int i = Presses(Rl.KeyboardKey.F12); i > 0; i--)
        {
            var dir = Path.Combine(PersistentData.DataPath, "screenshots");
            pendingCaptures.Add(Path.Combine(dir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}-{++shotsThisRun}.png"));
        }
    }

    unsafe void TakePendingCaptures()
    {
        if (pendingCaptures.Count == 0) return;
        Rl.Rlgl.DrawRenderBatchActive();
        var image = Rl.Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in pendingCaptures)
            {
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Rl.Raylib.ExportImage(image, path)) Log.Info("Screenshot saved: " + path);
                    else Log.Info("Screenshot could not be saved: " + path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"Screenshot could not be saved: {path} ({e.Message})");
                }
            }
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
            pendingCaptures.Clear();
        }
    }

    /// <summary>Ends the engine (after the window has closed).</summary>
    public void Dispose() => Engine.Shutdown();
}

/// <summary>A piece of start-up work on its own thread, joined before the window is used.</summary>
sealed class WindowlessWork
{
    readonly Thread thread;
    System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;

    WindowlessWork(Action work)
    {
        thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
        }) { IsBackground = true, Name = "start-up" };
    }

    public static WindowlessWork Start(Action work)
    {
        var w = new WindowlessWork(work);
        w.thread.Start();
        return w;
    }

    public void Wait() => thread.Join();

    public void Rethrow() => failure?.Throw();
}
