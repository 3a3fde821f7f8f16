/*
 * Checks that the game starts, or ends in good order, when its surroundings are bad: special files
 * or incomplete data where the profile and preferences belong, a full disk, and arguments out of
 * range. Most tests write the bad state into DataDir first and then touch DataUtil or PlayerPrefs,
 * which read it inside the test process. RunGame instead starts the built game as a child process,
 * for cases judged by exit code and output. Results are read from Logged, the notices to the
 * player and the files left behind.
 */
using System.Diagnostics;
using System.Text.Json;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

/// <summary>
/// Start-up where the data files are not files (a FIFO, a device), on a disk that is full from the
/// start, without a home folder, and with command lines the game does not take.
/// </summary>
public sealed class StartUpSpecialFileTests : ShellFixture
{
    /// <summary>
    /// Makes a named pipe with the system's mkfifo and waits for it to end, so the pipe exists when
    /// the caller goes on.
    /// </summary>
    static void Fifo(string path)
    {
        using var p = Process.Start("mkfifo", path);
        p.WaitForExit();
    }

    public static TheoryData<string, string> SpecialFiles => new()
    {
        { "data.json", "fifo" }, { "data.json", "/dev/zero" }, { "data.json", "/dev/urandom" },
        { "prefs.json", "fifo" }, { "prefs.json", "/dev/zero" }, { "prefs.json", "/dev/null" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void SpecialFileAsADataFile_IsSetAside_AndTheGameReachesTheMenu(string file, string kind)
    {
        // Named pipes made by mkfifo and these device paths are taken from Linux; elsewhere the
        // test ends here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(DataDir, file);
        if (kind == "fifo") Fifo(path);
        else File.CreateSymbolicLink(path, kind);
        // Makes the preferences be read anew, now that the special file stands in their place.
        PlayerPrefs.Reload();

        // A FIFO read the usual way never returns and /dev/zero never ends: the first read runs on a watch.
        var load = new Thread(() => _ = file == "data.json" ? DataUtil.Instance.data.Coins : PlayerPrefs.GetInt(GameSettings.MusicVolume.Key, -1)) { IsBackground = true };
        // The thread is a background one, so a read that never returns fails the Join below but
        // cannot keep the test process alive.
        load.Start();
        Assert.True(load.Join(TimeSpan.FromSeconds(20)), $"reading {file} returned");
        Boot();
        EnterMenu();
        Host.RunSeconds(1.0);

        // The special file is renamed, not deleted: exactly one entry with the ".broken-" suffix
        // must be there. Entries are listed instead of files because a pipe or a link to a device
        // is no ordinary file.
        var aside = Directory.GetFileSystemEntries(DataDir, file + ".broken-*");
        Assert.Single(aside);
        // Nothing special stands at the name any more: a fresh file, or (preferences never changed) none yet.
        if (File.Exists(path)) _ = Wreckway.Engine.DataFile.ReadAllBytes(path);
        if (file == "data.json")
        {
            // The profile starts over with its 9990 coins, and the player gets a notice on screen.
            // For the preferences only the log line is checked.
            Assert.Equal(9990, DataUtil.Instance.data.Coins);
            Assert.Contains(Logged, l => l.StartsWith("data.json could not be read") && l.Contains("not a regular file"));
            var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;
            Assert.Equal(ProfileNotices.BrokenTitle, box.titleTMP[0].Text);
        }
        else Assert.Contains(Logged, l => l.StartsWith("prefs.json could not be read") && l.Contains("not a regular file"));
    }

    public static TheoryData<string, bool, string?> DefaultsTold => new()
    {
        // stored data.json                                 the player is told   a log line that says so
        { "{}",                                              true,  "data.json holds none of the profile's members" },
        { "{\"Diamond\":3,\"vehicles\":[true,false]}",       true,  "data.json has no Coins" },
        { "{\"Coins\":5,\"Diamond\":0,\"Fragments\":0,\"newGuestGift\":1,\"vehicles\":[true],\"currentVehicle\":0,\"levelUnlock\":[true]}", false, "新增字段:userGiftStep" },
    };

    /// <summary>
    /// The first two rows lack progress such as Coins, so the player must hear of it. The third has
    /// the progress and lacks only userGiftStep, a field added later, which goes to the log alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultsTold))]
    public void MissingMembers_OfProgress_AreToldToThePlayer_OlderSchemasOnlyInTheLog(string stored, bool told, string? line)
    {
        // Written before the first use of the data, since reading it on the next line is what
        // loads the file and fills the gaps.
        File.WriteAllText(DataFile, stored);
        var data = DataUtil.Instance.data;
        Assert.Equal(told, ProfileNotices.Instance.Pending.Count > 0);
        if (line is not null) Assert.Contains(Logged, l => l.StartsWith(line));
        // The text as it was stored must survive unchanged beside the profile, whatever was filled
        // in.
        Assert.Equal(stored, File.ReadAllText(DataFile + DataUtil.PreviousSuffix));
        // Whatever was missing, the current vehicle must be a valid index and one the player owns.
        Assert.True(data.vehicles[data.currentVehicle]);
    }

    [Fact]
    public void DamagedPreferenceName_AndAllControlsOnOneKey_AreLogged_TheBindingsGoBack()
    {
        // The names come from the bindings themselves, so the test and the number in the expected
        // log line follow when a control is added.
        var keys = DrivingBindings.StoredKeys().Where(k => k.StartsWith("bind_keyboard_")).ToList();
        // "W" for every keyboard control, and the music volume's name with a letter damaged.
        var doc = "{\"settings_music_volumx\":20," + string.Join(",", keys.Select(k => $"\"{k}\":{1000 + (int)Key.W}")) + "}";
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), doc);
        PlayerPrefs.Reload();

        // This call applies the stored settings, and with them reports the unknown name and
        // resolves the clash of keys.
        GameSettings.ApplyAll();

        Assert.Contains(Logged, l => l.Contains("\"settings_music_volumx\" is no preference") && l.Contains("settings_music_volume keeps its default"));
        Assert.Contains(Logged, l => l.StartsWith($"settings: {keys.Count} keyboard controls") && l.Contains("go back to their defaults"));
        // Brake stands for the others here; the empty list of conflicts below covers the rest, as
        // keys still shared would show up in it.
        Assert.Equal(InputControl.Get(DrivingBindings.DefaultPath(DriveControl.Brake, BindingDevice.Keyboard)), DrivingBindings.Get(DriveControl.Brake, BindingDevice.Keyboard));
        Assert.Empty(DrivingBindings.Conflicts());
    }

    /// <summary>
    /// Runs the built game with the given arguments and returns its exit code with standard output
    /// followed by the errors. The setup runs last, so it can override the environment prepared
    /// here.
    /// </summary>
    static (int code, string output) RunGame(Action<ProcessStartInfo> setup, params string[] args)
    {
        // The dotnet command sets this variable for the processes it starts, so the child uses the
        // same host. Without it, the one on the path is taken.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wreckway.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Without this variable the child finds no X display to open a window on.
        start.Environment.Remove("DISPLAY");
        setup(start);
        using var child = Process.Start(start)!;
        // Both streams are read while the child runs. Waiting first could hang: a child that fills
        // a pipe nobody empties stops at its next write.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        // A child still running after 60 seconds is killed and reported as -1, so a hang fails the
        // caller's check of the code instead of blocking the run.
        if (!child.WaitForExit(60_000)) { child.Kill(); return (-1, "still running after a minute"); }
        return (child.ExitCode, output.Result + errors.Result);
    }

    [MountFact]
    public void FullDiskAtStart_TheGameRunsAndEndsWithoutAFailure()
    {
        // A real full disk: a tiny memory file system, filled up. Needs the right to mount one.
        var mount = Path.Combine(Path.GetTempPath(), "wreckway-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        using (var m = Process.Start(new ProcessStartInfo("mount", $"-t tmpfs -o size=64k tmpfs {mount}") { RedirectStandardError = true }))
        {
            m!.WaitForExit();
            Assert.True(m.ExitCode == 0, "mount failed: " + m.StandardError.ReadToEnd());
        }
        try
        {
            using (var fill = File.Create(Path.Combine(mount, "fill")))
            {
                // Writes 128 KB into a file system of 64 KB. The exception is the expected end, as
                // it means no space is left.
                try { fill.Write(new byte[128 * 1024]); fill.Flush(); } catch (IOException) { }
            }
            // The child looks for its data under XDG_DATA_HOME, so pointing that at the mount puts
            // every save on the full disk.
            var (code, output) = RunGame(s => s.Environment["XDG_DATA_HOME"] = mount, "--headless");
            Assert.Contains("the game runs without saving", output);
            Assert.DoesNotContain("Unhandled exception", output);
            Assert.Equal(0, code);
            Assert.Contains("cannot be written", output);
        }
        finally
        {
            // Unmounting comes before deleting, because a folder with a file system mounted on it
            // cannot be removed. It stands in finally so that a failed assertion does not leave
            // the mount behind.
            using var u = Process.Start("umount", mount);
            u.WaitForExit();
            try { Directory.Delete(mount, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void CommandLine_NotUnderstood_EndsBeforeTheGameBoots_WithStatus2()
    {
        // The data home is the test's own folder, so the file looked for below could only come
        // from this child.
        var (code, output) = RunGame(s => s.Environment["XDG_DATA_HOME"] = DataDir, "--dev", "play-level", "0", "--size", "99999x99999");
        Assert.Equal(2, code);
        Assert.Contains("--size 99999x99999 is out of range", output);
        // The profile is missing, which shows that the arguments were refused before any data was
        // written.
        Assert.False(File.Exists(Path.Combine(DataDir, "wreckway", "data.json")), "nothing booted");
    }
}

/// <summary>A fact that needs the right to mount a file system (a full disk made for the test).</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// Sets Skip when the attribute is created, so the test is reported as skipped with this reason
    /// instead of failing at the mount. On Linux, a privileged process is one running as root.
    /// </summary>
    public MountFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) Skip = "needs the right to mount a memory file system (run as root)";
    }
}
