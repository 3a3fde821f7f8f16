/*
 * Registers the "soak-windowed" command and runs it as a state machine inside the window's
 * FrameDrawn handler. Each drawn frame looks at the current step, acts if that step's condition
 * holds, and otherwise leaves things for the next frame. The step, its start time, the level, the
 * run count and the samples are locals of Run that the handler captures, so they outlive a frame.
 * The handler ends the session with Platform.Quit; once host.Run returns, Run removes its
 * temporary folder and turns the samples into a verdict and an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using UEngine;
using Wreckway.Engine;

// A long session in a real window, as a player plays it: the menu, a level from the level runner,
// the autopilot driving it for a while, the results, back to the menu, the next level, through every
// level of the catalogue again and again for the given minutes. Prints the resident memory, the
// managed heap and the live meshes, textures and sounds after every run, and at the end compares the
// resident memory after the first pass through all levels with the last samples: flat means within 5 %.
// `soak-windowed [minutes] [--drive SECONDS] [--meshes] [--shots DIR]` under xvfb-run.
#pragma warning disable CS0436 // the harness's Program, not the game's
internal static partial class BenchmarkCatalog
{
    static void Register_WindowedSoak() => Program.Add("soak-windowed", WindowedSoak.Run);
}
#pragma warning restore CS0436

internal static class WindowedSoak
{
    readonly record struct Sample(double minutes, int runs, int level, double rssMb, double managedMb, int menuMeshes);

    /// <summary>
    /// The running order is Boot, Menu, Loading, Starting, Playing, Results, Back and then Menu
    /// again; Loading comes before Starting, unlike in the declaration.
    /// </summary>
    enum Step { Boot, Menu, Starting, Loading, Playing, Results, Back }

    public static int Run(string[] args)
    {
        // Exit code 2 means the soak could not run here, apart from 1 for a failed, too short or
        // growing session and 0 for a flat one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("soak-windowed: needs a display (run under xvfb-run)");
            return 2;
        }
        // The minutes count only as the first argument; when a flag stands there instead, parsing
        // fails and 30 is used.
        double minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 30;
        double drive = 12;
        int at = Array.IndexOf(args, "--drive");
        // The flag needs a value after it; as the last argument it is ignored and the drive stays
        // at 12 seconds.
        if (at >= 0 && at + 1 < args.Length) drive = double.Parse(args[at + 1], CultureInfo.InvariantCulture);
        // --shots DIR: a screenshot half-way through every run's drive, to see each level drawn whole after many switches.
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shots = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;
        if (shots is not null) Directory.CreateDirectory(shots);
        bool shot = false;
        // The process id keeps soaks running side by side apart. A folder left under a reused id
        // is deleted, so each session starts with an empty one, and the override is set before
        // GameBoot.Start runs.
        var folder = Path.Combine(Path.GetTempPath(), "wreckway-soak-windowed-" + Environment.ProcessId);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        PersistentData.Override(folder);
        Log.EchoToConsole = false;
        var watch = Stopwatch.StartNew();
        var samples = new List<Sample>();
        string? failure = null;
        Step step = Step.Boot;
        double stepAt = 0;
        int runs = 0, level = 0, levels = 0, menuMeshes = 0;
        using var self = Process.GetCurrentProcess();
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway - soak", Resizable = false });
        host.Run(h =>
        {
            GameBoot.Start(h.Engine);
            h.FrameDrawn += _ =>
            {
                double now = watch.Elapsed.TotalSeconds;
                double inStep = now - stepAt;
                void Go(Step s) { step = s; stepAt = now; }
                void Fail(string why) { failure = why; Platform.Quit(); }
                var ui = UIManager.Exists ? UIManager.Instance : null;
                // The limit covers every step, and Go restarts its clock. It is tested before the
                // switch, so a --drive of 120 or more ends here as stuck instead of reaching
                // Results.
                if (inStep > 120) { Fail($"stuck at {step} of level {level} after {runs} runs"); return; }
                switch (step)
                {
                    case Step.Boot when DevScripts.ShownStartButton() is { } start:
                        start.onClick.Invoke();
                        Go(Step.Menu);
                        break;
                    case Step.Menu when ui?.TryGetPanel<MainPanel>(UILayerType.Normal) is not null && inStep > 1.5:
                        ui.TryGetPanel<NewGuestPanel>(UILayerType.Normal)?.backBtn?.onClick.Invoke();
                        ui.TryGetPanel<ProMotionPanel>(UILayerType.Normal)?.closeBtn?.onClick.Invoke();
                        DataUtil.Instance.data.userGuide = 1;
                        if (ADManager._instance is { } ads) ads.ggtype = 0;
                        levels = GameManager.Instance!.levelProfile.levelProfileInfos.Count;
                        var unlock = DataUtil.Instance.data.levelUnlock;
                        for (int i = 0; i < unlock.Count; i++) unlock[i] = true;
                        // Time is checked only here, between runs, so a run already under way is
                        // finished and sampled even when it passes the limit.
                        if (now / 60 > minutes) { Platform.Quit(); return; }
                        // What the menu holds between runs: the left level's meshes must be gone by now.
                        menuMeshes = GpuMesh.Live;
                        if (args.Contains("--meshes")) Console.WriteLine("    menu holds outside its scenes and templates: " + Unscened());
                        ui.PopPanel<MainPanel>(UILayerType.Normal)?.Hide(); // as mission select leaves it
                        if (!LevelRunner.StartLevel(level)) { Fail($"level {level} does not start"); return; }
                        Go(Step.Loading);
                        break;
                    case Step.Loading:
                        // The level runner's loading screen goes on by itself; a start button, where shown, is pressed.
                        if (ui?.TryGetPanel<LoadingPanel>(UILayerType.Top)?.startBtn is { } go && go.GameObject.ActiveInHierarchy) go.onClick.Invoke();
                        // The pattern rejects both null and a destroyed controller, so one left
                        // over from the previous level does not count as loaded.
                        if (GameManager.Instance?.currentLevelController is { IsDestroyed: false }) Go(Step.Starting);
                        break;
                    case Step.Starting when GameManager.Instance?.currentLevelController is { IsDestroyed: false, CurrentStage: LevelController.Stage.Playing } c:
                        LevelPlay.StartPilot(c);
                        Go(Step.Playing);
                        shot = false;
                        break;
                    // This case must stand before the next one. With a 12 second drive it fires
                    // once after 6 seconds; if a slow frame jumps past 12, the picture is still
                    // taken and the drive ends a frame later.
                    case Step.Playing when shots is not null && !shot && inStep > drive / 2:
                        shot = true;
                        WindowedHost.Capture(Path.Combine(shots, $"run-{runs + 1:000}-level-{level}.png"));
                        break;
                    case Step.Playing when inStep > drive:
                        // The level may have ended by itself during the drive, so the end is
                        // forced only when it has not.
                        if (GameManager.Instance?.currentLevelController is { IsDestroyed: false } lc && !lc.IsLevelEnd) lc.IsLevelEnd = true;
                        Go(Step.Results);
                        break;
                    case Step.Results when ui?.TryGetPanel<SubMissionPanel>(UILayerType.Normal) is { } results && inStep > 4:
                        results.contineButton?.onClick.Invoke();
                        results.returnMainBtn?.onClick.Invoke();
                        runs++;
                        // The first collection finds objects with finalizers, the wait lets those
                        // run, and the second frees what they held, so samples compare retained
                        // memory and not pending garbage.
                        GC.Collect();
                        GC.WaitForPendingFinalizers();
                        GC.Collect();
                        // Process caches its figures; without Refresh, WorkingSet64 would repeat
                        // an old reading.
                        self.Refresh();
                        if (args.Contains("--meshes"))
                            Console.WriteLine("    held: " + string.Join(", ", GpuMesh.LiveMeshes().GroupBy(x => x.Name ?? "?").OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key} x{g.Count()}")));
                        var s = new Sample(now / 60, runs, level, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, menuMeshes);
                        samples.Add(s);
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                            "  {0,6:F1} min  run {1,3}  level {2}  rss {3,7:F1} MB  managed {4,6:F1} MB  meshes {5} (menu before: {6})  textures {7}  pictures {8}  addresses {9}",
                            s.minutes, s.runs, s.level, s.rssMb, s.managedMb, GpuMesh.Live, s.menuMeshes, GpuTexture.Live, UiTexture.LiveOnGpu, Engine.Current.Assets.Addresses.Count()));
                        // Wraps to the first level after the last: with 8 levels, 7 goes to 0. Max
                        // keeps the divisor from being zero.
                        level = (level + 1) % Math.Max(1, levels);
                        Go(Step.Back);
                        break;
                    case Step.Back when ui?.TryGetPanel<MainPanel>(UILayerType.Normal) is not null && Engine.Current.ActiveScene.Name == "Menu":
                        Go(Step.Menu);
                        break;
                }
            };
        });
        try { Directory.Delete(folder, true); } catch (IOException) { }
        // Finds live meshes that no renderer refers to, by subtracting those in use from the live
        // list. Meshes are compared by reference, so two with equal content stay distinct, and
        // inactive objects count as users.
        static string Unscened()
        {
            // Meshes drawn by the running scenes or kept by the templates are in use; the rest on the card is held by something else.
            var used = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            var scenes = Engine.Current.RunningScenes().Append(Engine.Current.TemplateScene);
            foreach (var scene in scenes)
                foreach (var root in scene.roots)
                    foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    {
                        if (r.Mesh is { } m) used.Add(m);
                        if (r.MeshToDraw is { } d) used.Add(d);
                        if (r is SkinnedMeshRenderer { IntactMesh: { } intact }) used.Add(intact);
                    }
            var rest = GpuMesh.LiveMeshes().Where(m => !used.Contains(m)).ToList();
            return rest.Count + " (" + string.Join(", ", rest.GroupBy(x => x.Name ?? "?").OrderByDescending(g => g.Count()).Take(10).Select(g => $"{g.Key} x{g.Count()}")) + ")";
        }
        if (failure is not null) { Console.WriteLine("soak-windowed: " + failure); return 1; }
        // At least one run beyond the first pass is needed: with 8 levels, 9 samples. This also
        // stops an empty list before it is indexed below.
        if (samples.Count <= levels) { Console.WriteLine("soak-windowed: too short to compare (not past the first pass)"); return 1; }
        // With 8 levels this is samples[7], taken when each level has been played once; the
        // comparison starts at samples[8].
        var firstPass = samples[levels - 1];
        var after = samples.Skip(levels).ToList();
        double max = after.Max(x => x.rssMb), min = after.Min(x => x.rssMb), last = after[^1].rssMb;
        // The highest later sample decides, not the last: from 400 MB, a single reading above 420
        // MB fails the soak. Falling memory passes.
        bool flat = max <= firstPass.rssMb * 1.05;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak-windowed: meshes held in the menu between runs: {0}..{1} in the first pass, {2}..{3} afterwards",
            samples.Take(levels).Min(x => x.menuMeshes), samples.Take(levels).Max(x => x.menuMeshes), after.Min(x => x.menuMeshes), after.Max(x => x.menuMeshes)));
        // The percentage describes the last sample only, so a small one can stand beside GROWING
        // when an earlier sample peaked.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "soak-windowed: {0} runs in {1:F1} min; rss after the first pass {2:F1} MB, afterwards {3:F1}..{4:F1} MB, last {5:F1} MB ({6:+0.0;-0.0} %): {7}",
            runs, watch.Elapsed.TotalMinutes, firstPass.rssMb, min, max, last, (last / firstPass.rssMb - 1) * 100, flat ? "flat" : "GROWING"));
        return flat ? 0 : 1;
    }
}
