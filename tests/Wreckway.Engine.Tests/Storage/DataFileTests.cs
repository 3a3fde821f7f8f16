/*
 * Checks how data files are opened, how JSON numbers are held to their ranges, how long text is
 * shortened for the log, and when no data folder can be chosen. The file tests work in a temporary
 * folder that the constructor makes and Dispose removes. The JSON tests feed small strings to one
 * sample record and look for the path of the offending value at the start of the error. The data
 * folder cases need no files of their own and pass their inputs as plain arguments.
 */
using System.Diagnostics;
using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Storage;

/// <summary>Special files where data files belong, ranges read strictly, long untrusted text in the log.</summary>
public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own folder and cases can't meet
    /// each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "wreckway-datafile-" + Guid.NewGuid().ToString("N"));

    public DataFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that can't be removed because of an IOException is left behind and doesn't fail
        // the test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public enum Special { Fifo, DevZero, DevNull, Folder, TooLarge }

    string Make(Special kind)
    {
        var path = Path.Combine(dir, "data.json");
        switch (kind)
        {
            case Special.Fifo:
                // The wait matters: the path must exist before the read starts, or the error would
                // be about a missing file.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case Special.DevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Special.DevNull: File.CreateSymbolicLink(path, "/dev/null"); break;
            case Special.Folder: Directory.CreateDirectory(path); break;
            case Special.TooLarge:
                // SetLength gives the file its size without writing content, one byte past the
                // limit, so the case sits right at the edge.
                using (var f = File.Create(path)) f.SetLength(DataFile.MaxBytes + 1);
                break;
        }
        return path;
    }

    [Theory]
    [InlineData(Special.Fifo, "FIFO")]
    [InlineData(Special.DevZero, "character device")]
    [InlineData(Special.DevNull, "character device")]
    [InlineData(Special.Folder, "folder")]
    [InlineData(Special.TooLarge, "more than")]
    public async Task SpecialFile_IsRefusedAtOnce_WithWhatItIs(Special kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Make(kind);
        // Reading on a pool thread keeps a blocked open from hanging the test itself.
        var read = Task.Run(() => DataFile.ReadAllBytes(path));
        // A FIFO read the usual way waits for a writer for good.
        var first = await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10)));
        // If the delay finishes first, this fails after ten seconds; awaiting the read directly
        // could wait forever.
        Assert.Same(read, first);
        var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void RegularFile_ReadsWhole_MissingOneFailsAsUsual()
    {
        var path = Path.Combine(dir, "prefs.json");
        // 70,000 bytes is more than 64 KiB (65,536), so a reader that stopped after one such block
        // would fail. The fixed seed repeats the same bytes on every run.
        var bytes = new byte[70_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(bytes, DataFile.ReadAllBytes(path));
        // The first three bytes are the UTF-8 byte order mark; the five-byte file must come back
        // as the two characters "{}".
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", DataFile.ReadAllText(path));
        Assert.Throws<FileNotFoundException>(() => DataFile.ReadAllBytes(Path.Combine(dir, "gone.json")));
    }

    public sealed class Ranged
    {
        [JsonRange(0.5, 100)] public float width = 8;
        [JsonRange(1, 1000)] public int repeat = 1;
        [JsonRange(-10, 10)] public Vector3 at;
        /// <summary>
        /// The range holds for each element and MaxCount for the array: [1,2,3,4,5] fails as a
        /// whole at $.heights, while [1,2,6] fails at $.heights[2].
        /// </summary>
        [JsonRange(-5, 5, MaxCount = 4)] public float[] heights = [];
        /// <summary>
        /// A single argument caps the count, so three points are refused. The components have no
        /// range here and fall under the caller's JsonLimits.
        /// </summary>
        [JsonRange(2)] public List<Vector3> points = new();
        /// <summary>
        /// With no range of its own, this is bounded only when the caller passes limits: 1e9 fails
        /// against 1e5 but reads without them.
        /// </summary>
        public float loose;
        public DayOfWeek day;
    }

    [Theory]
    [InlineData("{\"width\":1e30}", "$.width")]
    [InlineData("{\"width\":0}", "$.width")]
    [InlineData("{\"repeat\":1000000}", "$.repeat")]
    [InlineData("{\"at\":[0,11,0]}", "$.at.y")]
    [InlineData("{\"heights\":[1,2,3,4,5]}", "$.heights")]
    [InlineData("{\"heights\":[1,2,6]}", "$.heights[2]")]
    [InlineData("{\"points\":[[0,0,0],[1,1,1],[2,2,2]]}", "$.points")]
    [InlineData("{\"points\":[[0,0,0],[1,1e6,1]]}", "$.points[1].y")]
    [InlineData("{\"loose\":1e9}", "$.loose")]
    [InlineData("{\"day\":99}", "$.day")]
    [InlineData("{\"day\":\"99\"}", "$.day")]
    public void OutOfRange_IsAnErrorAtItsPath(string json, string path)
    {
        var e = Assert.Throws<JsonRecordException>(() => JsonRecord.FromJsonStrict<Ranged>(json, everyMember: false, new JsonLimits(1e5, 100)));
        // The colon makes the match exact: "$.heights:" would not accept an error reported at
        // "$.heights[2]:".
        Assert.StartsWith(path + ":", e.Message);
    }

    [Fact]
    public void InRange_Reads()
    {
        // Several values sit exactly on a bound (width 100, at -10 and 10, heights -5 and 5, loose
        // -1e5, two points), which shows that the ends are inclusive.
        var r = JsonRecord.FromJsonStrict<Ranged>("{\"width\":100,\"repeat\":5,\"at\":[-10,0,10],\"heights\":[-5,5],\"points\":[[0,0,0],[1e4,0,0]],\"loose\":-1e5,\"day\":\"Friday\"}",
            everyMember: false, new JsonLimits(1e5, 100));
        Assert.Equal(100f, r.width);
        Assert.Equal(DayOfWeek.Friday, r.day);
        // Records read without limits keep only their own ranges.
        Assert.Equal(1e9f, JsonRecord.FromJsonStrict<Ranged>("{\"loose\":1e9}", everyMember: false).loose);
    }

    [Fact]
    public void UntrustedText_IsCutInALogLine_WithItsLength()
    {
        var huge = new string('x', 10 * 1024 * 1024);
        var clipped = Log.Clip(huge);
        // The closing note with the full length, here 10485760, counts towards the limit too.
        Assert.True(clipped.Length <= Log.QuoteLimit);
        Assert.EndsWith($"({huge.Length} characters in all)", clipped);
        Assert.Equal("short", Log.Clip("short"));
        Log.EchoToConsole = false;
        Log.Info("address " + huge);
        var line = Log.History()[^1];
        Assert.True(line.Length <= Log.LineLimit, $"a line of {line.Length} characters");
        Assert.StartsWith("address xxx", line);
    }
}

public sealed class DataFolderHomeTests
{
    [Theory]
    // XDG_DATA_HOME        HOME            passwd home          problem
    [InlineData("/data/x",  null,           "",                  false)]
    [InlineData(null,       "/home/p",      "",                  false)]
    [InlineData(null,       null,           "/tmp",              false)]
    [InlineData(null,       null,           "/no/such/home",     true)]
    [InlineData(null,       null,           "",                  true)]
    [InlineData(null,       null,           "/",                 true)]
    [InlineData("relative", "",             "/no/such/home",     true)]
    [InlineData(null,       "relative/home", "/no/such/home",    true)]
    public void WithoutAHome_ThereIsNoDataFolder_NeverARelativeOne(string? xdg, string? home, string passwd, bool problem)
    {
        // Null means a folder can be chosen. The relative cases pair the bad value with an
        // unusable passwd home, so accepting a relative path would show up as a missing problem.
        var said = PersistentData.DefaultPathProblem(xdg, home, passwd);
        Assert.Equal(problem, said is not null);
        if (said is not null) Assert.Contains("XDG_DATA_HOME", said);
    }
}
