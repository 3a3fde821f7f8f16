/*
 * Parse turns the raw arguments into one Launch record, and Program.Main looks at its Error first,
 * then its Print, before it starts anything. Top-level switches are settled in Parse itself. For
 * --dev it finds the tool in the table from Tools(), then Check walks the remaining arguments
 * against that tool's Arg entries and asks Value about each one that carries a value. Usage and
 * ToolHelp format the same entries. Vehicle and level limits come through CountOf, which tries the
 * texts that Texts yields.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

/// <summary>What the command line asks for: the game (windowed or headless), a developer tool with its arguments, or a text to print.</summary>
internal sealed record Launch(string? Tool, string[] ToolArgs, bool Headless, string? Print = null, string? Error = null, bool ReportScreens = false)
{
    /// <summary>The exit status of a command line that was not understood.</summary>
    public const int UsageError = 2;
}

/// <summary>
/// The command line, read in full before anything boots: the options of the game and of each developer
/// tool, with the range of every value. Anything it does not know, or a value out of range, is an error
/// that names it (exit status 2); --help lists everything and --version says which game this is.
/// </summary>
/// <remarks>
/// A small reader of our own rather than a library: the tools take a handful of options each, some of
/// them positional, and the table below is both the check and the help text. Each tool still reads its
/// own arguments as before, so it is handed exactly what was given, once this has found it sound.
/// </remarks>
internal static class CommandLine
{
    /// <summary>
    /// Selects both the placeholder shown in the help and the test made in Value. As an option, a
    /// Flag stands alone, while the other kinds consume the argument that follows.
    /// </summary>
    enum Kind { Flag, Int, Number, Size, Text, Folder, File, Choice }

    /// <summary>
    /// A name starting with '-' makes an option, matched by name; any other name makes a positional
    /// value, matched by its place. Min and the upper limit are tested for Int and Number, and
    /// MaxOf, when given, replaces Max.
    /// </summary>
    sealed record Arg(string Name, Kind Kind, string Help, int Min = 0, int Max = int.MaxValue, string[]? Choices = null, bool Repeats = false, Func<int>? MaxOf = null)
    {
        /// <summary>The largest value taken: <see cref="MaxOf"/> is asked only when a value is checked (it reads a catalogue).</summary>
        public int Top => MaxOf is null ? Max : MaxOf();

        /// <summary>
        /// The guarded Choice case must stand before the plain one: --lang is shown as "--lang
        /// zh|en", but the positional LANG as just "en|zh".
        /// </summary>
        public string Shown => Kind switch
        {
            Kind.Flag => Name,
            Kind.Choice when Name.StartsWith('-') => $"{Name} {string.Join("|", Choices!)}",
            Kind.Choice => string.Join("|", Choices!),
            _ when !Name.StartsWith('-') => Name,
            _ => $"{Name} {Placeholder}",
        };

        string Placeholder => Kind switch
        {
            Kind.Int => "N",
            Kind.Number => "S",
            Kind.Size => "WxH",
            Kind.Folder => "DIR",
            Kind.File => "FILE",
            _ => "TEXT",
        };
    }

    /// <summary>
    /// Required counts the leading positional values that must be given, and -1 means all of them.
    /// It must not exceed Positional.Length, because Check uses positions below it as indexes.
    /// </summary>
    sealed record Tool(string Name, string Help, Arg[] Positional, Arg[] Options, int Required = -1)
    {
        public int RequiredCount => Required < 0 ? Positional.Length : Required;
    }

    /// <summary>
    /// Inclusive bounds, shared by the --size help text and the test in Value, so both change
    /// together.
    /// </summary>
    const int MinWidth = 320, MaxWidth = 7680, MinHeight = 240, MaxHeight = 4320;

    /// <summary>How many vehicles and levels the values of --vehicle and level numbers may name (from the shipped catalogues).</summary>
    public static Func<int> VehicleCount = () => CountOf("records/VehicleProfile.json", "vehicleProfileInfos", 8);
    /// <summary>
    /// With no usable catalogue the fallback of 1 leaves only level 0 valid, where the vehicles'
    /// fallback of 8 allows 0 to 7.
    /// </summary>
    public static Func<int> LevelCount = () => CountOf("records/LevelProfile.json", "levelProfileInfos", 1);

    // The catalogues are read only when a number is given for them: every other start skips the parse.
    static Arg Vehicle() => new("--vehicle", Kind.Int, "vehicle V of the catalogue (from 0)", 0, MaxOf: () => VehicleCount() - 1);
    /// <summary>
    /// Value replaces the default name "N" with "level" in its messages. Passing "--level" instead
    /// turns the same range check into an option.
    /// </summary>
    static Arg Level(string name = "N") => new(name, Kind.Int, "level N of the catalogue (from 0)", 0, MaxOf: () => LevelCount() - 1);
    static Arg Shots() => new("--shots", Kind.Folder, "save screenshots into DIR");
    static Arg SizeOption() => new("--size", Kind.Size, $"window size, {MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight}");

    /// <summary>
    /// Builds a fresh table on each call. A tool added here also needs its branch in Program.Main
    /// under the same name; without one, Main would carry on and open the ordinary game.
    /// </summary>
    static Tool[] Tools() =>
    [
        new("render-demo", "lighting, shadows, particles, blend shapes, a timeline camera", [],
            [new("--screenshot", Kind.File, "save a picture and close"), new("--frames", Kind.Int, "close after N frames", 1, 1_000_000), new("--no-msaa", Kind.Flag, "no anti-aliasing")]),
        new("drive-sandbox", "a test track to drive any of the vehicles", [],
            [Vehicle(), new("--script", Kind.Flag, "a scripted drive"), new("--showcase", Kind.Flag, "the scripted showcase"), new("--trailer", Kind.Flag, "hitch a trailer"),
             Shots(), new("--frames", Kind.Int, "close after N frames", 1, 1_000_000), new("--lineup", Kind.Flag, "the showroom models side by side"),
             new("--view", Kind.Int, "lineup camera view", 0, 2)]),
        new("shell-tour", "scripted start-up, screenshots of the menus", [new("DIR", Kind.Folder, "where the screenshots go")], []),
        new("mission-tour", "scripted mission select", [new("DIR", Kind.Folder, "where the screenshots go")], []),
        new("level-view", "a level flying its intro", [Level()],
            [Vehicle(), new("--drive", Kind.Flag, "the autopilot drives it"), Shots()]),
        new("play-level", "a level from the menu as a player would, the autopilot at the wheel", [Level()],
            [Vehicle(), new("--headless", Kind.Flag, "without a window"), Shots(), SizeOption(),
             new("--lang", Kind.Choice, "the language picked in the settings first", Choices: ["zh", "en"]),
             new("--fail", Kind.Number, "fail the run S seconds after the start (0 to 600)", 0, 600)]),
        new("replay-check", "levels played, recorded and replayed: each replay must match its run", [Level() with { Help = "only level N" }],
            [new("--runs", Kind.Int, "runs of each level", 1, 10000), new("--first", Kind.Int, "the first run's number", 0, 1_000_000)], Required: 0),
        new("replay-tour", "a level's replay, screenshots of the replay bar and its cameras", [Level(), new("DIR", Kind.Folder, "where the screenshots go")],
            [SizeOption(), new("--lang", Kind.Choice, "the language picked first", Choices: ["zh", "en"])]),
        new("language-tour", "every screen in every language (changes settings: use a scratch XDG_DATA_HOME)", [new("DIR", Kind.Folder, "where the screenshots go")], [SizeOption()]),
        new("level-tour", "every level in one game: its intro and the drive", [new("DIR", Kind.Folder, "where the screenshots go")],
            [Level("--level") with { Help = "only level N (repeatable)", Repeats = true }]),
        new("animal-view", "the levels' walking cow, and a hit", [], [Shots()]),
        new("startup-timing", "seconds to the loading screen and to the menu", [], [new("--shots", Kind.Folder, "save the first frames as they are presented (slows them)")]),
        new("settings-tour", "menus by keyboard, each settings section", [new("DIR", Kind.Folder, "where the screenshots go"), new("LANG", Kind.Choice, "English or Chinese texts", Choices: ["en", "zh"])],
            [SizeOption()], Required: 1),
        new("crash-tour", "each vehicle intact, front hit, side ram, wreck", [new("DIR", Kind.Folder, "where the screenshots go")], [Vehicle()]),
        new("save-loop", "saves over and over in DIR until killed (the save tests kill it)", [new("DIR", Kind.Folder, "the data folder")], []),
    ];

    /// <summary>
    /// The first argument alone picks the branch; after --dev, the second names the tool and the
    /// rest belong to it.
    /// </summary>
    public static Launch Parse(string[] args)
    {
        if (args.Length == 0) return new Launch(null, [], false);
        var first = args[0];
        // This switch and the three below must stand alone: "--headless x" is an error naming "x",
        // not a headless start.
        if (first is "--help" or "-h" or "-?" or "/?") return args.Length == 1 ? new Launch(null, [], false, Print: Help()) : Extra(args, 1);
        if (first == "--version") return args.Length == 1 ? new Launch(null, [], false, Print: Version()) : Extra(args, 1);
        if (first == "--headless") return args.Length == 1 ? new Launch(null, [], true) : Extra(args, 1);
        if (first == "--report-screens") return args.Length == 1 ? new Launch(null, [], false, ReportScreens: true) : Extra(args, 1);
        if (first != "--dev") return Fail($"unknown option {Quote(first)}");
        if (args.Length == 1) return Fail("--dev needs the name of a tool: " + string.Join(", ", Tools().Select(t => t.Name)));
        var tools = Tools();
        // Names match by exact case.
        var tool = tools.FirstOrDefault(t => t.Name == args[1]);
        if (tool is null)
        {
            // This looser search only improves the message: "Level-View" still fails, but the
            // error then names level-view.
            var near = tools.FirstOrDefault(t => string.Equals(t.Name, args[1], StringComparison.OrdinalIgnoreCase));
            return Fail($"there is no tool {Quote(args[1])}" + (near is null ? "; the tools are " + string.Join(", ", tools.Select(t => t.Name)) : $" (tool names are lower-case: {near.Name})"));
        }
        var rest = args[2..];
        // Has to come before Check, which would answer "level-view --help" by saying that N comes
        // first. Help is recognised only as the sole argument after the tool's name.
        if (rest is ["--help"] or ["-h"]) return new Launch(null, [], false, Print: ToolHelp(tool));
        // Main reads ToolArgs[0] for save-loop, shell-tour and mission-tour without testing the
        // length, so it relies on Check having demanded their DIR.
        return Check(tool, rest) is { } problem ? Fail($"{tool.Name}: {problem}", tool) : new Launch(tool.Name, rest, false);
    }

    static Launch Extra(string[] args, int at) => Fail($"{args[0]} takes nothing after it (found {Quote(args[at])})");

    /// <summary>
    /// With a tool, the second line of the message is that tool's usage; without one, it points to
    /// --help.
    /// </summary>
    static Launch Fail(string problem, Tool? tool = null) =>
        new(null, [], false, Error: "wreckway: " + problem + (tool is null ? "\nwreckway --help lists what the game takes." : "\nusage: " + Usage(tool)));

    /// <summary>The first problem with a tool's arguments, or null when they are sound.</summary>
    static string? Check(Tool tool, string[] rest)
    {
        // Counts the positional values accepted so far, and so is also the index of the next one
        // expected.
        int positional = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < rest.Length; i++)
        {
            var a = rest[i];
            // A negative number counts as a value, so "level-view -3" is told that level -3 is out
            // of range rather than that the option is unknown.
            if (a.StartsWith('-') && !IsNegativeNumber(a))
            {
                // Only the required values must precede the options. An optional one may follow
                // them, as in "settings-tour out --size 800x600 en".
                if (positional < tool.RequiredCount) return $"{tool.Positional[positional].Name} comes first ({tool.Positional[positional].Help}), before {Quote(a)}";
                var opt = tool.Options.FirstOrDefault(o => o.Name == a);
                if (opt is null) return $"unknown option {Quote(a)}";
                // Add comes first in the test so that it runs for repeatable options too; Repeats
                // then only waives the error.
                if (!seen.Add(a) && !opt.Repeats) return $"{a} is given twice";
                if (opt.Kind == Kind.Flag) continue;
                if (i + 1 >= rest.Length) return $"{a} needs a value ({opt.Shown})";
                // Stepping i here consumes the value, so the loop does not meet it again as a
                // positional argument.
                if (Value(opt, rest[++i]) is { } bad) return bad;
                continue;
            }
            if (positional >= tool.Positional.Length) return $"unexpected {Quote(a)}";
            if (Value(tool.Positional[positional], a) is { } wrong) return wrong;
            positional++;
        }
        // Reached when the arguments end too early: "level-view" with nothing after it reports
        // that N is missing.
        if (positional < tool.RequiredCount) return $"{tool.Positional[positional].Name} is missing ({tool.Positional[positional].Help})";
        return null;
    }

    /// <summary>
    /// "-5" and "-.5" count as numbers; "-h" and a lone "-" do not, and go on to be looked up as
    /// options.
    /// </summary>
    static bool IsNegativeNumber(string a) => a.Length > 1 && a[0] == '-' && (char.IsDigit(a[1]) || a[1] == '.');

    /// <summary>The problem with one value, or null.</summary>
    static string? Value(Arg arg, string v)
    {
        var what = arg.Name == "N" ? "level" : arg.Name;
        switch (arg.Kind)
        {
            case Kind.Int:
                // A leading sign is allowed, but not spaces, separators or decimals. A number too
                // big for an int, such as 3000000000, gets this same message.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return $"{what} takes a whole number, not {Quote(v)}";
                // Taken once, since each read of Top may parse a catalogue again. Eight vehicles
                // give a top of 7, itself allowed.
                int top = arg.Top;
                if (n < arg.Min || n > top) return $"{what} {n} is out of range ({arg.Min} to {top})";
                return null;
            case Kind.Number:
                // Exponents such as "1e2" are accepted. NaN has to be refused here, because it
                // would pass both comparisons in the range test below.
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return $"{what} takes a number, not {Quote(v)}";
                if (d < arg.Min || d > arg.Top) return $"{what} {v} is out of range ({arg.Min} to {arg.Top})";
                return null;
            case Kind.Size:
                var parts = v.Split('x');
                // Digits alone are accepted on each side of one lower-case x, so "1280X720",
                // "+800x600" and "1280x720x2" all fail.
                if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                    return $"{what} takes WIDTHxHEIGHT (for example 1280x720), not {Quote(v)}";
                if (w < MinWidth || w > MaxWidth || h < MinHeight || h > MaxHeight)
                    return $"{what} {w}x{h} is out of range ({MinWidth}x{MinHeight} to {MaxWidth}x{MaxHeight})";
                return null;
            case Kind.Choice:
                // Case matters: "EN" is refused where "en" is listed.
                return arg.Choices!.Contains(v, StringComparer.Ordinal) ? null : $"{what} is one of {string.Join(", ", arg.Choices!)}, not {Quote(v)}";
            case Kind.Folder or Kind.File:
                if (v.Length == 0) return $"{what} cannot be empty";
                if (v.IndexOf('\0') >= 0) return $"{what} is not a path";
                // The folder need not exist yet; only a path already held by a file is refused.
                if (arg.Kind == Kind.Folder && File.Exists(v)) return $"{what} {Quote(v)} is a file, not a folder";
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Keeps messages short: beyond 60 characters the rest becomes an ellipsis.
    /// </summary>
    static string Quote(string s) => "\"" + (s.Length > 60 ? s[..60] + "…" : s) + "\"";

    static string Usage(Tool t)
    {
        var sb = new StringBuilder("wreckway --dev ").Append(t.Name);
        // Optional values go in brackets, giving "wreckway --dev settings-tour DIR [en|zh] [--size
        // WxH]".
        for (int i = 0; i < t.Positional.Length; i++) sb.Append(i < t.RequiredCount ? $" {t.Positional[i].Shown}" : $" [{t.Positional[i].Shown}]");
        foreach (var o in t.Options) sb.Append($" [{o.Shown}]");
        return sb.ToString();
    }

    static string ToolHelp(Tool t)
    {
        var sb = new StringBuilder(Usage(t)).Append('\n').Append("  ").Append(t.Help).Append('\n');
        // Pads the name to 22 columns; a longer one is not cut but pushes its help text to the
        // right.
        foreach (var a in t.Positional.Concat(t.Options)) sb.Append($"    {a.Shown,-22} {a.Help}\n");
        return sb.ToString();
    }

    public static string Help()
    {
        var sb = new StringBuilder();
        sb.Append("Wreckway, a driving and crash game.\n\n");
        sb.Append("usage: wreckway                  play\n");
        sb.Append("       wreckway --headless       the game without a window for a few seconds\n");
        sb.Append("       wreckway --report-screens play, printing a line each time the screen changes\n");
        sb.Append("       wreckway --version        which game this is\n");
        sb.Append("       wreckway --help           this text\n");
        sb.Append("       wreckway --dev TOOL ...   a developer tool:\n\n");
        // Listing the tools does not call MaxOf, so printing the help reads no catalogue.
        foreach (var t in Tools()) sb.Append(ToolHelp(t));
        sb.Append("\nProgress is kept in $XDG_DATA_HOME/wreckway (default ~/.local/share/wreckway).\n");
        return sb.ToString();
    }

    public static string Version()
    {
        var asm = typeof(CommandLine).Assembly;
        // Prefers the informational version, then the assembly's number, then "unknown".
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "unknown";
        return $"Wreckway {v} (.NET {Environment.Version})\n";
    }

    /// <summary>The length of a list in a shipped catalogue, from the content folder or the copy built into the game.</summary>
    static int CountOf(string contentFile, string member, int fallback)
    {
        // The first text with a non-empty list wins. Malformed JSON, a missing member or an empty
        // list moves on to the next text.
        foreach (var text in Texts(contentFile))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(member, out var list)
                    && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
                    return list.GetArrayLength();
            }
            catch (JsonException) { }
        }
        return fallback;
    }

    static IEnumerable<string> Texts(string contentFile)
    {
        // Read into a local first, because C# does not allow yield return inside a try block that
        // has a catch. The iterator is lazy, so the built-in copy is read only when the file's
        // text was missing or did not serve.
        string? file = null;
        try { file = Wreckway.Engine.DataFile.ReadAllText(Wreckway.Engine.ContentPaths.Resolve(contentFile)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (file is not null) yield return file;
        if (BuiltInRecords.Read(contentFile) is { } builtIn) yield return builtIn;
    }
}
