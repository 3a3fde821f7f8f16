using Wreckway.Engine;

internal static class Program
{
    static int Main(string[] args)
    {
        GameContent.Install();
        if (args is ["--dev", "save-loop", var saveFolder, ..]) return SaveLoop.Run(saveFolder);
        var folder = PersistentData.DataPath;
        if (!DataFolderLock.TryAcquire(folder, out var folderLock, out bool taken) && taken)
        {
            // Another game owns this data folder: racing it over the same saves would lose one side's progress.
            Log.Info($"Wreckway is already running with the data folder {folder}; this start ends here");
            return 2;
        }
        using var held = folderLock;
        Log.OpenFile(folder);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "render-demo") return RenderDemo.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "drive-sandbox") return DriveSandbox.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "settings-tour") return SettingsTour.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "level-view") return LevelView.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "play-level") return LevelPlay.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "replay-check") return ReplayCheck.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "replay-tour") return ReplayTour.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "language-tour") return LanguageTour.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "level-tour") return LevelTour.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "animal-view") return AnimalView.Run(args[2..]);
        if (args.Length >= 2 && args[0] == "--dev" && args[1] == "crash-tour") return CrashTour.Run(args[2..]);
        if (args.Contains("--headless"))
        {
            // Tools and smoke runs: the whole game without a window, on a fixed frame clock.
            using var headless = new HeadlessHost(1f / 30f);
            GameBoot.Start(headless.Engine, prewarmAudio: false);
            headless.RunSeconds(3);
            return 0;
        }
        string? tour = args.Length >= 3 && args[0] == "--dev" && args[1] == "shell-tour" ? args[2] : null;
        bool timing = args.Length >= 2 && args[0] == "--dev" && args[1] == "startup-timing";
        string? missions = args.Length >= 3 && args[0] == "--dev" && args[1] == "mission-tour" ? args[2] : null;
        bool report = args.Contains("--report-screens");
        var (width, height) = (GameSettings.WindowWidth.Read(), GameSettings.WindowHeight.Read());
        using var host = new WindowedHost(new WindowedHostOptions
        {
            Title = "Wreckway", FixedTimeStep = tour is not null || missions is not null, Width = width, Height = height, Antialiasing = GameSettings.AntialiasingOn,
        });
        try
        {
            Run(host, tour, timing, missions, report);
        }
        catch (InvalidOperationException e) when (!Platform.HasWindow)
        {
            Log.Info("Wreckway could not open its window: " + e.Message);
            return 1;
        }
        return 0;
    }

    static void Run(WindowedHost host, string? tour, bool timing, string? missions, bool report)
    {
        host.Run(h =>
        {
            GameBoot.Start(h.Engine);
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
                go.AddComponent<StartupTiming>();
            }
        });
    }
}
