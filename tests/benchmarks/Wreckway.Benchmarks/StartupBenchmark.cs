using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Rl = Raylib_cs;

/// <summary>
/// Start-up: runs the built game (Release) with `--dev startup-timing` a few times in a window
/// (use xvfb-run where there is no display), each run followed by an empty raylib window started
/// the same way (a `dotnet` process opening a window of the same size and flags and presenting
/// one cleared frame). Reports the medians of seconds from process start to the first frame on
/// screen for both, their ratio, the menu scene's arrival and where the game's first frame went.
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
        var data = Path.Combine(Path.GetTempPath(), "wreckway-startup-" + Environment.ProcessId);
        for (int i = 0; i < runs; i++)
        {
            var output = RunProcess($"\"{game}\" --dev startup-timing", data);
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
            var baseline = RunProcess($"\"{self}\" startup-empty-window", data);
            var e = EmptyLine().Match(baseline);
            if (!e.Success)
            {
                Console.WriteLine("startup: the empty window printed no timing line");
                Console.WriteLine(baseline);
                return 1;
            }
            empty.Add(Number(e.Groups[1]));
        }
        double l = Median(loading), w = Median(empty);
        Console.WriteLine($"startup: {game}");
        Console.WriteLine($"startup over {runs} runs (median): loading screen first frame {l:F2} s (goal < 1.5 s), menu scene in {Median(menu):F2} s (goal < 3 s)");
        Console.WriteLine($"  empty raylib window first frame {w:F2} s");
        if (parts.Count > 0)
            Console.WriteLine($"  the game's first frame: window open {Median(parts.Select(p => p[0])):F2} s, content in {Median(parts.Select(p => p[1])):F2} s, "
                + $"first update done {Median(parts.Select(p => p[2])):F2} s, loading screen drawn {Median(parts.Select(p => p[3])):F2} s, on screen {l:F2} s");
        Console.WriteLine("  note: the menu needs the start button, which shows after the loading screen's minimum second");
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: first-frame ratio={l / w:F2} game={l:F3} empty={w:F3}"));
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

    /// <summary>The baseline: an empty window opened as the game's host opens its own, one cleared frame presented.</summary>
    public static int EmptyWindow(string[] args)
    {
        Rl.Raylib.SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.InitWindow(1280, 720, "empty window");
        if (!Rl.Raylib.IsWindowReady()) return 1;
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(30, 30, 40, 255));
        Rl.Raylib.EndDrawing();
        double shown = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Rl.Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty window: first frame {shown:F3} s"));
        return 0;
    }

    static string RunProcess(string arguments, string data)
    {
        var psi = new ProcessStartInfo("dotnet", arguments) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["XDG_DATA_HOME"] = data;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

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

    [GeneratedRegex(@"empty window: first frame ([0-9.]+) s")]
    private static partial Regex EmptyLine();
}

internal static partial class BenchmarkCatalog
{
    static void Register_Startup() => Program.Add("startup", StartupBenchmark.Run);
    static void Register_StartupEmptyWindow() => Program.Add("startup-empty-window", StartupBenchmark.EmptyWindow);
}
