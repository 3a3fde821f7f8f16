using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rl = Raylib_cs;

/// <summary>
/// Start-up: runs the built game (Release) with `--dev startup-timing` a few times in a window
/// (use xvfb-run where there is no display), each run followed by an empty raylib window started
/// the same way (a `dotnet` process opening a window of the same size and flags and presenting
/// one cleared frame, then the sound device opened as the game opens it). Reports the medians of
/// seconds from process start to the first frame on screen for both, their ratio, the menu scene's
/// arrival counted from the press of the start button (the loading screen holds that button back
/// for a second of its own, which is no start-up work), where the game's first frame went, and how
/// long each process took to end after it asked to quit (window, sound device and all).
/// </summary>
internal static partial class StartupBenchmark
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 5;
        var game = GamePath();
        var self = Path.Combine(AppContext.BaseDirectory, "Wreckway.Benchmarks.dll");
        var loading = new List<double>();
        var menu = new List<double>();
        var empty = new List<double>();
        var parts = new List<double[]>();
        var afterButton = new List<double>();
        var gameExit = new List<double>();
        var emptyExit = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "wreckway-startup-" + Environment.ProcessId);
        for (int i = 0; i < runs; i++)
        {
            var (output, exitedAt) = RunProcess($"\"{game}\" --dev startup-timing", data);
            var m = Line().Match(output);
            if (!m.Success)
            {
                Console.WriteLine("startup: the game printed no timing line (no display?)");
                Console.WriteLine(output);
                return 1;
            }
            loading.Add(Number(m.Groups[1]));
            menu.Add(Number(m.Groups[2]));
            var b = Breakdown().Match(output);
            if (b.Success) parts.Add(new[] { Number(b.Groups[1]), Number(b.Groups[2]), Number(b.Groups[3]), Number(b.Groups[4]) });
            var q = Quit().Match(output);
            if (q.Success)
            {
                afterButton.Add(Number(q.Groups[2]));
                gameExit.Add(exitedAt - Number(q.Groups[3]));
            }
            var (baseline, emptyExitedAt) = RunProcess($"\"{self}\" startup-empty-window", data);
            var e = EmptyLine().Match(baseline);
            if (!e.Success)
            {
                Console.WriteLine("startup: the empty window printed no timing line");
                Console.WriteLine(baseline);
                return 1;
            }
            empty.Add(Number(e.Groups[1]));
            emptyExit.Add(emptyExitedAt - Number(e.Groups[2]));
        }
        double l = Median(loading), w = Median(empty);
        Console.WriteLine($"startup: {game}");
        Console.WriteLine($"startup over {runs} runs (median): loading screen first frame {l:F2} s, menu scene in {Median(menu):F2} s from the start, "
            + $"{Median(afterButton):F2} s after the start button (goal < 2 s; worst {Max(afterButton):F2} s)");
        Console.WriteLine($"  empty raylib window (sound device opened too) first frame {w:F2} s; first-frame ratio goal <= 1.5x");
        Console.WriteLine($"  quitting, from the request to the process gone: game {Median(gameExit):F2} s (worst {Max(gameExit):F2} s), empty window {Median(emptyExit):F2} s (worst {Max(emptyExit):F2} s); goal < 1 s"); 
        if (parts.Count > 0)
            Console.WriteLine($"  the game's first frame: window open {Median(parts.Select(p => p[0])):F2} s, content in {Median(parts.Select(p => p[1])):F2} s, "
                + $"first update done {Median(parts.Select(p => p[2])):F2} s, loading screen drawn {Median(parts.Select(p => p[3])):F2} s, on screen {l:F2} s");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup: first-frame ratio={l / w:F2} game={l:F3} empty={w:F3} menu-after-button={Median(afterButton):F3} exit-game={Median(gameExit):F3} exit-empty={Median(emptyExit):F3}"));
        return 0;
    }

    /// <summary>
    /// The game as `dotnet run -c Release --project src/Wreckway` starts it: from its own output folder,
    /// which holds the ahead-of-time compiled build (the copy beside the benchmarks has only part of it).
    /// </summary>
    static string GamePath()
    {
        var own = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../../src/Wreckway/bin/Release/net10.0/Wreckway.dll"));
        return File.Exists(own) ? own : Path.Combine(AppContext.BaseDirectory, "Wreckway.dll");
    }

    /// <summary>
    /// The baseline: an empty window opened as the game's host opens its own, one cleared frame presented,
    /// then the sound device opened as the game opens it (once its first frame is on screen).
    /// </summary>
    public static int EmptyWindow(string[] args)
    {
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.InitWindow(1280, 720, "empty window");
        if (!Rl.Raylib.IsWindowReady()) return 1;
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(30, 30, 40, 255));
        Rl.Raylib.EndDrawing();
        var shownAt = DateTime.Now;
        // The sound device as the game opens it: a stereo float stream playing silence.
        Rl.Raylib.InitAudioDevice();
        var stream = default(Rl.AudioStream);
        if (Rl.Raylib.IsAudioDeviceReady())
        {
            stream = Rl.Raylib.LoadAudioStream(48000, 32, 2);
            Rl.Raylib.PlayAudioStream(stream);
        }
        var started = Process.GetCurrentProcess().StartTime;
        double shown = (shownAt - started).TotalSeconds;
        double quitAt = (DateTime.Now - started).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty window: first frame {shown:F3} s; quit asked at {quitAt:F3} s"));
        Console.Out.Flush();
        if (Rl.Raylib.IsAudioDeviceReady())
        {
            Rl.Raylib.StopAudioStream(stream);
            Rl.Raylib.UnloadAudioStream(stream);
            Rl.Raylib.CloseAudioDevice();
        }
        Rl.Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Runs a process to its end: what it printed, and when it was gone in seconds from its own start.</summary>
    static (string Output, double ExitedAt) RunProcess(string arguments, string data)
    {
        var psi = new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(psi)!;
        var started = p.StartTime;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (output, (DateTime.Now - started).TotalSeconds);
    }

    static double Max(List<double> values) => values.Count == 0 ? double.NaN : values.Max();

    static double Number(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);

    static double Median(IEnumerable<double> values)
    {
        var xs = values.Order().ToList();
        return xs.Count == 0 ? double.NaN : xs[xs.Count / 2];
    }

    [GeneratedRegex(@"startup: loading screen first frame ([0-9.]+) s, menu scene in ([0-9.]+) s")]
    private static partial Regex Line();

    [GeneratedRegex(@"window open (-?[0-9.]+) s, content in (-?[0-9.]+) s, first update done (-?[0-9.]+) s, loading screen drawn (-?[0-9.]+) s")]
    private static partial Regex Breakdown();

    [GeneratedRegex(@"start button pressed at (-?[0-9.]+) s, menu (-?[0-9.]+) s after it; quit asked at ([0-9.]+) s")]
    private static partial Regex Quit();

    [GeneratedRegex(@"empty window: first frame ([0-9.]+) s; quit asked at ([0-9.]+) s")]
    private static partial Regex EmptyLine();
}

internal static partial class BenchmarkCatalog
{
    static void Register_Startup() => Program.Add("startup", StartupBenchmark.Run);
    static void Register_StartupEmptyWindow() => Program.Add("startup-empty-window", StartupBenchmark.EmptyWindow);
}
