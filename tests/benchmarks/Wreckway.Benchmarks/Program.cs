// Plain benchmark harness: `dotnet run -c Release --project tests/benchmarks/Wreckway.Benchmarks -- <name>`.
// Each benchmark measures itself against a baseline run in the same process, because these
// machines are shared and noisy: the ratio is the figure that matters.
internal static class Program
{
    static readonly Dictionary<string, Func<string[], int>> benchmarks = new(StringComparer.OrdinalIgnoreCase);

    internal static void Add(string name, Func<string[], int> run) => benchmarks[name] = run;

    static int Main(string[] args)
    {
        // The start-up baseline runs before anything else of the harness: it stands for a program that does nothing but open its window.
        if (args is ["startup-empty-window", ..]) return StartupBenchmark.EmptyWindow(args[1..]);
        BenchmarkCatalog.RegisterAll();
        if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Keys.Order()));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}

/// <summary>Every benchmark registers itself here, one line each.</summary>
internal static partial class BenchmarkCatalog
{
    public static void RegisterAll()
    {
        foreach (var m in typeof(BenchmarkCatalog).GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
            if (m.Name.StartsWith("Register_", StringComparison.Ordinal)) m.Invoke(null, null);
    }
}
