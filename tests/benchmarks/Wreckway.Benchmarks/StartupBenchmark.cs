using System.Diagnostics;
using System.Text.RegularExpressions;

/// <summary>
/// Start-up: runs the built game (Release) with `--dev startup-timing` a few times in a window
/// (use xvfb-run where there is no display) and reports the median seconds from process start
/// to the loading screen's first frame and to the menu scene being in.
/// </summary>
internal static partial class StartupBenchmark
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
        var game = Path.Combine(AppContext.BaseDirectory, "Wreckway.dll");
        var loading = new List<double>();
        var menu = new List<double>();
        var data = Path.Combine(Path.GetTempPath(), "wreckway-startup-" + Environment.ProcessId);
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{game}\" --dev startup-timing")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            psi.Environment["XDG_DATA_HOME"] = data;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = Line().Match(output);
            if (!m.Success)
            {
                Console.WriteLine("startup: the game printed no timing line (no display?)");
                Console.WriteLine(output);
                return 1;
            }
            loading.Add(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
            menu.Add(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        loading.Sort();
        menu.Sort();
        Console.WriteLine($"startup over {runs} runs (median): loading screen first frame {loading[runs / 2]:F2} s (goal < 1.5 s), menu scene in {menu[runs / 2]:F2} s (goal < 3 s)");
        Console.WriteLine("  note: the menu needs the start button, which shows after the loading screen's minimum second");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    [GeneratedRegex(@"startup: loading screen first frame ([0-9.]+) s, menu scene in ([0-9.]+) s")]
    private static partial Regex Line();
}

internal static partial class BenchmarkCatalog
{
    static void Register_Startup() => Program.Add("startup", StartupBenchmark.Run);
}
