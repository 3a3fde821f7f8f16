/*
 * Puts Log, PlayerPrefs, SafeFile and DataFolderLock through full disks, damaged files and
 * impossible folders, and checks what survives. The classes under test are reached through static
 * members, so the constructor points them at a new temp folder and empties the log history, and
 * Dispose undoes the override and the replaced temp factory before it deletes the folder. Faults
 * are injected by a stream that throws when its room is used up, by replacing SafeFile.CreateTemp,
 * or by a plain file standing where a folder is needed.
 */
using System.Text;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Storage;

/// <summary>The log, the preferences and the folder lock under failing disks and damaged files.</summary>
public sealed class StorageFaultTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "wreckway-storage-" + Guid.NewGuid().ToString("N"));

    public StorageFaultTests()
    {
        Directory.CreateDirectory(dir);
        PersistentData.Override(dir);
        PlayerPrefs.Reload();
        Log.EchoToConsole = false;
        Log.ClearHistory();
    }

    public void Dispose()
    {
        Log.CloseFile();
        // CreateTemp is static, so a failing factory left in place would break the writes of later
        // tests.
        SafeFile.CreateTemp = SafeFile.DefaultCreateTemp;
        PersistentData.Override(null);
        PlayerPrefs.Reload();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    string Prefs => Path.Combine(dir, "prefs.json");

    /// <summary>A log file on a disk that fills up after a few bytes.</summary>
    sealed class FillingStream : MemoryStream
    {
        public int Room = 64;

        /// <summary>
        /// Passes on to the span overload so that the room is counted whichever of the two a writer
        /// calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write is all or nothing: one that is too large throws before anything is stored
            // and leaves Room as it was.
            if (buffer.Length > Room) throw new IOException("No space left on device");
            Room -= buffer.Length;
            base.Write(buffer);
        }
    }

    [Fact]
    public void Log_OnAFullDisk_NeverThrows_AndSaysOnceThatTheFileStopped()
    {
        Log.OpenStream(new FillingStream());
        for (int i = 0; i < 100; i++) Log.Info("line " + i + new string('x', 20));
        Assert.False(Log.FileOpen);
        Assert.Single(Log.History(), l => l.StartsWith("player.log: writing stopped"));
        Assert.Equal("line 99" + new string('x', 20), Log.History()[^1]);
    }

    [Fact]
    public void Log_AFolderThatCannotHoldTheFile_LogsToStandardOutputOnly()
    {
        // A path below a plain file cannot be created whatever rights the user has, which makes
        // the failure more dependable than a read-only folder would.
        var notAFolder = Path.Combine(dir, "file");
        File.WriteAllText(notAFolder, "");
        Assert.False(Log.OpenFile(notAFolder));
        Log.Info("still here");
        Assert.Contains("still here", Log.History());
        Assert.Contains(Log.History(), l => l.StartsWith("player.log could not be opened"));
    }

    /// <summary>
    /// Throwing from one method gives each exception the same type, message and place of origin;
    /// the step number is left out of the message on purpose of the count, since a changing text
    /// would make the failures differ.
    /// </summary>
    static void FailEveryStep(int i) => throw new InvalidOperationException("step failed");

    [Fact]
    public void Log_TheSameFailureEveryStep_IsWrittenOnceThenCounted()
    {
        for (int i = 0; i < 1000; i++)
        {
            try { FailEveryStep(i); }
            catch (InvalidOperationException e) { Log.Exception(e); }
        }
        // A failure of another type must get its own entry and not be added to the count of the
        // first.
        try { throw new ArgumentException("another"); }
        catch (ArgumentException e) { Log.Exception(e); }
        Log.FlushRepeats();

        var lines = Log.History();
        Assert.Single(lines, l => l.StartsWith("System.InvalidOperationException: step failed"));
        // Repeats are reported when the count reaches 10, 100 and 1000. The slice cuts out the
        // bracketed part; the + 1 is needed because the end of a range is exclusive.
        Assert.Equal(
            new[] { "(10 times so far)", "(100 times so far)", "(1000 times so far)" },
            lines.Where(l => l.StartsWith("the same failure again")).Select(l => l[l.IndexOf('(')..(l.IndexOf(')') + 1)]));
        // The total includes the first failure, the one written in full, so it is 1000 and not
        // 999.
        Assert.Contains("the same failure happened 1000 times in all: InvalidOperationException: step failed", lines);
        Assert.Single(lines, l => l.StartsWith("System.ArgumentException: another"));
    }

    [Fact]
    public void Log_AListenerThatThrows_DoesNotStopTheLog()
    {
        Action<string> bad = _ => throw new InvalidOperationException("listener");
        Log.Written += bad;
        // The listener is removed in a finally block because Written is static and would carry it
        // into later tests.
        try { Log.Info("after"); }
        finally { Log.Written -= bad; }
        Assert.Contains("after", Log.History());
    }

    /// <summary>
    /// Only damage to the JSON itself leads to a file being set aside. A well-formed value that
    /// cannot become an int, such as [1], reads as 0 and leaves no broken copy. In both damaged
    /// rows the text of a and b is whole, so both values must still be recovered.
    /// </summary>
    public static TheoryData<string, byte[], int, int, bool> PrefsFiles => new()
    {
        // name, stored bytes, value of "a", value of "b" (0 = gone), set aside
        { "clean", Encoding.UTF8.GetBytes("{\"a\":3,\"b\":4}"), 3, 4, false },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":3,\"b\":4}")], 3, 4, false },
        { "number of another form", Encoding.UTF8.GetBytes("{\"a\":3.0,\"b\":\"4\"}"), 3, 4, false },
        { "value of no use", Encoding.UTF8.GetBytes("{\"a\":3,\"b\":[1]}"), 3, 0, false },
        { "one bad byte", Encoding.UTF8.GetBytes("{\"a\":3,\u0001\"b\":4}"), 3, 4, true },
        { "cut off", Encoding.UTF8.GetBytes("{\"a\":3,\"b\":4"), 3, 4, true },
    };

    [Theory]
    [MemberData(nameof(PrefsFiles))]
    public void Prefs_DamagedFile_KeepsWhatReads_AndAWriteKeepsTheRest(string name, byte[] stored, int a, int b, bool setAside)
    {
        File.WriteAllBytes(Prefs, stored);
        Assert.Equal(a, PlayerPrefs.GetInt("a"));
        Assert.Equal(b, PlayerPrefs.GetInt("b"));

        PlayerPrefs.SetInt("c", 5);

        // Reloading drops the values in memory, so the reads below prove that saving c also wrote
        // a and b to the file.
        PlayerPrefs.Reload();
        Assert.Equal(a, PlayerPrefs.GetInt("a"));
        Assert.Equal(b, PlayerPrefs.GetInt("b"));
        Assert.Equal(5, PlayerPrefs.GetInt("c"));
        var broken = Directory.GetFiles(dir, "prefs.json.broken-*");
        // The copy set aside must hold the stored bytes unchanged, damage included.
        if (setAside) Assert.Equal(stored, File.ReadAllBytes(Assert.Single(broken)));
        else Assert.Empty(broken);
        // In these two rows the values read differ from the stored ones: 3.0 and "4" become 3 and
        // 4, and [1] is dropped. The stored file must then be kept as .prev. Rows are matched by
        // name, so renaming one changes what is expected of it.
        bool changedOnRead = name is "number of another form" or "value of no use";
        Assert.Equal(changedOnRead, File.Exists(Prefs + ".prev"));
        if (changedOnRead) Assert.Equal(stored, File.ReadAllBytes(Prefs + ".prev"));
        Assert.False(File.ReadAllBytes(Prefs).AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]), "written without a mark");
    }

    [Fact]
    public void Prefs_WritesThatFail_KeepTheValuesForTheRun_AndAreLoggedOnce()
    {
        // The save fails before a temp file exists. Ten calls to SetInt must still leave the last
        // value, 9, readable in memory, with a single log entry for all the failures.
        SafeFile.CreateTemp = _ => throw new IOException("No space left on device");
        for (int i = 0; i < 10; i++) PlayerPrefs.SetInt("n", i);
        Assert.Equal(9, PlayerPrefs.GetInt("n"));
        Assert.Single(Log.History(), l => l.StartsWith("prefs.json could not be saved"));
    }

    [Fact]
    public void SafeFile_AWriteThatFails_LeavesTheOldFileAndNoTemp()
    {
        var path = Path.Combine(dir, "data.json");
        File.WriteAllText(path, "old");
        SafeFile.CreateTemp = p => new FillingStreamFile(p);
        Assert.Throws<IOException>(() => SafeFile.WriteAllBytes(path, new byte[4096]));
        Assert.Equal("old", File.ReadAllText(path));
        // The pattern has to match the way SafeFile names its temp files: with another naming
        // scheme this check would pass whatever was left behind.
        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
    }

    /// <summary>A real temp file on a disk that fills at 100 bytes.</summary>
    sealed class FillingStreamFile(string path) : FileStream(path, FileMode.Create)
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Length is what the file holds so far, so the piece that would pass 100 bytes throws
            // before any of it is stored. The 4096 bytes of the test are far beyond that.
            if (Length + buffer.Length > 100) throw new IOException("No space left on device");
            base.Write(buffer);
        }
    }

    [Fact]
    public void DataFolderLock_ASecondGame_FindsTheFolderTaken_UntilTheFirstEnds()
    {
        Assert.True(DataFolderLock.TryAcquire(dir, out var first, out _));
        // Both attempts come from the same process, so the lock has to refuse a second holder even
        // there. Disposing the first one must free the folder at once, without waiting for the
        // process to end.
        Assert.False(DataFolderLock.TryAcquire(dir, out var second, out bool taken));
        Assert.True(taken);
        Assert.Null(second);
        first!.Dispose();
        Assert.True(DataFolderLock.TryAcquire(dir, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void DataFolderLock_InAFolderThatCannotBeMade_IsNotTakenButFails()
    {
        var notAFolder = Path.Combine(dir, "file");
        File.WriteAllText(notAFolder, "");
        // A false result has two meanings, told apart by the last argument: true when another
        // holder has the folder, false when the lock could not be made at all, as here below a
        // plain file.
        Assert.False(DataFolderLock.TryAcquire(Path.Combine(notAFolder, "sub"), out var held, out bool taken));
        Assert.False(taken);
        Assert.Null(held);
    }
}
