using Wreckway.Engine;

internal static class Program
{
    /// <summary>The start-up's compile profile, kept in the data folder.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    static int Main(string[] args)
    {
        // The whole command line is read before anything boots: a mistyped option ends here, with a word.
        var launch = CommandLine.Parse(args);
        if (launch.Error is not null)
        {
            Console.Error.WriteLine(launch.Error);
            return Launch.UsageError;
        }
        if (launch.Print is not null)
        {
            Console.Out.Write(launch.Print);
            return 0;
        }
        GameContent.Install();
        if (launch.Tool == "save-loop") return SaveLoop.Run(launch.ToolArgs[0]);
        if (PersistentData.DefaultPathProblem() is { } noHome)
        {
            Console.Error.WriteLine(noHome);
            return 1;
        }
        var folder = PersistentData.DataPath;
        if (!DataFolderLock.TryAcquire(folder, out var folderLock, out bool taken) && taken)
        {
            // Another game owns this data folder: racing it over the same saves would lose one side's progress.
            Log.Info($"Wreckway is already running with the data folder {folder}; this start ends here");
            AlreadyRunningWindow.Show(folder);
            return 2;
        }
        using var held = folderLock;
        Log.OpenFile(folder);
        var toolArgs = launch.ToolArgs;
        switch (launch.Tool)
        {
            case "render-demo": return RenderDemo.Run(toolArgs);
            case "drive-sandbox": return DriveSandbox.Run(toolArgs);
            case "settings-tour": return SettingsTour.Run(toolArgs);
            case "level-view": return LevelView.Run(toolArgs);
            case "play-level": return LevelPlay.Run(toolArgs);
            case "replay-check": return ReplayCheck.Run(toolArgs);
            case "replay-tour": return ReplayTour.Run(toolArgs);
            case "language-tour": return LanguageTour.Run(toolArgs);
            case "level-tour": return LevelTour.Run(toolArgs);
            case "animal-view": return AnimalView.Run(toolArgs);
            case "crash-tour": return CrashTour.Run(toolArgs);
        }
        if (launch.Headless)
        {
            // Tools and smoke runs: the whole game without a window, on a fixed frame clock.
            using var headless = new HeadlessHost(1f / 30f);
            GameBoot.Start(headless.Engine, prewarmAudio: false);
            headless.RunSeconds(3);
            return 0;
        }
        // The windowed game records which methods its start compiled; the next start compiles them on
        // a worker from its first moment, ahead of the main thread needing them (what the ahead-of-time
        // code cannot hold: the library's generic lists and dictionaries of the game's own types).
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        string? tour = launch.Tool == "shell-tour" ? toolArgs[0] : null;
        bool timing = launch.Tool == "startup-timing";
        string? timingShots = timing && toolArgs is ["--shots", var shotDir] ? shotDir : null;
        string? missions = launch.Tool == "mission-tour" ? toolArgs[0] : null;
        bool report = launch.ReportScreens;
        var (width, height) = (GameSettings.WindowWidth.Read(), GameSettings.WindowHeight.Read());
        using var host = new WindowedHost(new WindowedHostOptions
        {
            Title = "Wreckway", FixedTimeStep = tour is not null || missions is not null, Width = width, Height = height, Antialiasing = GameSettings.AntialiasingOn,
        });
        try
        {
            Run(host, tour, timing, timingShots, missions, report);
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Log.Info("Wreckway could not open its window: " + e.Message);
            return 1;
        }
        return 0;
    }

    static void Run(WindowedHost host, string? tour, bool timing, string? timingShots, string? missions, bool report)
    {
        // The content is registered while the window opens: the loading screen can show the sooner.
        host.Run(h =>
        {
            GameBoot.Enter(h.Engine);
            if (report) ScreenReport.AddTo();
            if (tour is not null)
            {
                var go = new GameObject("ShellTour");
                EngineObject.DontDestroyOnLoad(go);
                go.AddComponent<ShellTour>().folder = tour;
            }
            if (missions is not null)
            {
                var go = new GameObject("MissionTour");
                EngineObject.DontDestroyOnLoad(go);
                go.AddComponent<MissionTour>().folder = missions;
            }
            if (timing)
            {
                var go = new GameObject("StartupTiming");
                EngineObject.DontDestroyOnLoad(go);
                go.AddComponent<StartupTiming>().shots = timingShots;
            }
        }, () => GameBoot.Prepare(host.Engine));
    }
}
