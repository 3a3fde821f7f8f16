using System.Diagnostics;
using Xunit;

namespace GameTests.Input;

/// <summary>Runs only where the game can open a window and xdotool can send real X key events into it.</summary>
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "real X key events need Linux with an X display";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs an X display (run under xvfb-run)";
        else if (RealGame.Which("xdotool") is null) Skip = "needs xdotool on the PATH to send real key events (apt-get install xdotool)";
    }
}

/// <summary>
/// The game in its own process and window, started with --report-screens on a fresh data folder. The
/// keys are real X key events (XTEST, through xdotool) into its window: nothing inside the game is
/// scripted, so this fails when the window's keys do not reach the menus, whatever the scripted devices do.
/// </summary>
internal sealed class RealGame : IDisposable
{
    readonly Process process;
    readonly string data;

    /// <summary>The data folder the game keeps its progress in (XDG_DATA_HOME).</summary>
    public string DataFolder => Path.Combine(data, "wreckway");

    public int ProcessId => process.Id;
    readonly List<string> lines = new();
    readonly string? shots;
    int shotCount;

    public record Status(string Screen, string Focus, string Level)
    {
        public override string ToString() => $"screen {Screen}, focus {Focus}, level {Level}";
    }

    public Status Now { get; private set; } = new("-", "-", "-");

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public RealGame()
    {
        data = Path.Combine(Path.GetTempPath(), "wreckway-real-keys-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        shots = Environment.GetEnvironmentVariable("WRECKWAY_WALK_SHOTS");
        if (shots is not null) Directory.CreateDirectory(shots);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wreckway.dll"));
        start.ArgumentList.Add("--report-screens");
        start.Environment["XDG_DATA_HOME"] = data;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (lines)
            {
                lines.Add(line);
                if (Parse(line) is { } s) Now = s;
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    static Status? Parse(string line)
    {
        // "screen: MainPanel focus: MissionMode level: -"
        if (!line.StartsWith("screen: ", StringComparison.Ordinal)) return null;
        int f = line.IndexOf(" focus: ", StringComparison.Ordinal), l = line.IndexOf(" level: ", StringComparison.Ordinal);
        if (f < 0 || l < f) return null;
        return new Status(line[8..f], line[(f + 8)..l], line[(l + 8)..]);
    }

    public string Log()
    {
        lock (lines) return string.Join("\n", lines.TakeLast(40));
    }

    /// <summary>Waits for a state; pop-up interstitials met on the way are skipped with Enter, as a player would.</summary>
    public Status WaitFor(Func<Status, bool> wanted, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        double lastSkip = -10;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var s = Now;
            if (wanted(s)) return s;
            if (process.HasExited) throw new Xunit.Sdk.XunitException($"the game ended (code {process.ExitCode}) waiting for {what}\n{Log()}");
            if (s.Screen == "InterstitialPanel" && s.Focus == "Skip" && watch.Elapsed.TotalSeconds - lastSkip > 1.5)
            {
                lastSkip = watch.Elapsed.TotalSeconds;
                Key("Return");
            }
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"waited {seconds} s for {what}; the game shows {Now}\n{Log()}");
    }

    public Status WaitFor(string screen, string focus, string what, double seconds = 20) =>
        WaitFor(s => s.Screen == screen && s.Focus == focus, what, seconds);

    /// <summary>Real key presses (XTEST), sent to whatever has the keyboard: the game's window.</summary>
    public void Key(params string[] keys)
    {
        Xdotool(new[] { "key", "--delay", "60" }.Concat(keys).ToArray());
        Thread.Sleep(120);
    }

    public void FocusWindow()
    {
        Xdotool("search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(), "--name", "Wreckway", "windowfocus", "--sync");
    }

    static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        if (!p.WaitForExit(30000)) { p.Kill(); throw new Xunit.Sdk.XunitException("xdotool " + string.Join(' ', args) + " did not finish"); }
        if (p.ExitCode != 0) throw new Xunit.Sdk.XunitException($"xdotool {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>With WRECKWAY_WALK_SHOTS set: F12 (a real key too) and the picture copied there under the step's name.</summary>
    public void Shot(string name)
    {
        if (shots is null) return;
        var dir = Path.Combine(data, "wreckway", "screenshots");
        int before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").Length : 0;
        Key("F12");
        for (int i = 0; i < 60; i++)
        {
            var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png") : Array.Empty<string>();
            if (files.Length > before)
            {
                Thread.Sleep(200);
                var newest = files.OrderByDescending(File.GetLastWriteTimeUtc).First();
                File.Copy(newest, Path.Combine(shots, $"{++shotCount:00}-{name}.png"), overwrite: true);
                return;
            }
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.WaitForExit(10000);
        process.Dispose();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The game played with real key presses in its real window, from a fresh profile, keys only.</summary>
[Collection("RealInput")]
public sealed class RealKeyboardWalkTests
{
    [RealInputFact]
    public void KeysOnly_LoadingScreenMenuNinthLevelPauseLeaveGarageSettings()
    {
        using var game = new RealGame();
        game.FocusWindow();
        // Every screen opens with its focus shown on the control a key player wants first.
        game.WaitFor("LoadingPanel", "StartButton", "the loading screen's start button", 60);
        game.Shot("loading");
        game.Key("Return");
        // A fresh profile is greeted with the newcomer gift and its message.
        game.WaitFor("NewGuestPanel", "Get", "the newcomer gift");
        game.Key("Return");
        game.WaitFor("NotificationPanel", "Confirm", "the gift's message");
        game.Key("Return");
        game.WaitFor("MainPanel", "MissionMode", "the main menu on 关卡模式");
        game.Shot("menu");
        game.Key("Return");

        // Mission select: the carousel turns with the focus to the ninth card.
        game.WaitFor("MissionPanel", "Card0", "mission select on the first card");
        for (int i = 1; i <= 8; i++)
        {
            game.Key("Right");
            game.WaitFor("MissionPanel", "Card" + i, "card " + i);
        }
        game.Shot("ninth-card");
        game.Key("Return");
        // Locked: the rewarded video unlocks it, then Enter starts it.
        game.WaitFor("RewardedVideoPanel", "Reward", "the rewarded video's reward button");
        game.Key("Return");
        game.WaitFor("MissionPanel", "Card8", "the ninth card again, unlocked");
        game.Key("Return");
        game.WaitFor("LoadingPanel", "StartButton", "the level's loading screen", 60);
        game.Key("Return");
        // The first level of a new profile opens with the driving guide: four pages turned with Enter.
        for (int page = 0; page < 4; page++)
        {
            game.WaitFor("UserGuidePanel", "Page" + page, "guide page " + (page + 1), 30);
            game.Key("Return");
        }
        game.WaitFor(s => s.Level is "Prep" or "Playing", "the countdown", 60);
        game.Shot("level-start");
        // Esc during the countdown opens the pause menu; Q from there goes to the menu.
        game.Key("Escape");
        game.WaitFor(s => s.Screen == "PausePanel" && s.Focus == "Continue", "the pause menu");
        game.Shot("pause");
        var left = Stopwatch.StartNew();
        game.Key("q");
        game.WaitFor(s => s.Screen == "MainPanel" && s.Level == "-", "the menu after Q", 15);
        Assert.True(left.Elapsed.TotalSeconds < 3.5, $"Q took {left.Elapsed.TotalSeconds:0.0} s to reach the menu");
        game.Shot("menu-after-q");

        // The garage and back, the settings and back.
        game.WaitFor("MainPanel", "MissionMode", "the menu's focus on 关卡模式");
        game.Key("Down");
        game.WaitFor("MainPanel", "VehicleLib", "车库 focused");
        game.Key("Return");
        game.WaitFor(s => s.Screen == "VehicleLibPanel" && s.Focus != "-", "the garage with a focus");
        game.Shot("garage");
        game.Key("Escape");
        // Back on the button that opened the garage (a fresh menu comes back in its place).
        game.WaitFor("MainPanel", "VehicleLib", "the menu after the garage, on 车库");
        for (int i = 0; i < 12 && game.Now.Focus != "Settings"; i++)
        {
            game.Key("Tab");
            Thread.Sleep(150);
        }
        game.WaitFor("MainPanel", "Settings", "设置 reached with Tab");
        game.Key("Return");
        game.WaitFor(s => s.Screen == "SettingsPanel" && s.Focus == "Tab0", "the settings on their first tab");
        game.Shot("settings");
        game.Key("Escape");
        game.WaitFor("MainPanel", "Settings", "the menu after the settings, on 设置");
        game.Shot("menu-at-the-end");
    }
}
