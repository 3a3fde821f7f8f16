/*
 * Checks how the asset database binds an address to a JSON record file and loads it. A missing or
 * malformed file costs only a log entry and yields a record with its defaults, while a path
 * outside the content folder or an unknown address throws. Each test has its own temporary folder:
 * the constructor points the static ContentPaths.Root at it, and Dispose restores the old root
 * before deleting it.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public sealed class AssetDatabaseTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "wreckway-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read in an initialiser, before the constructor body replaces the root.
    /// </summary>
    readonly string previousRoot = ContentPaths.Root;

    public AssetDatabaseTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "records"));
        ContentPaths.Root = root;
        Log.EchoToConsole = false;
        Log.ClearHistory();
    }

    public void Dispose()
    {
        ContentPaths.Root = previousRoot;
        host.Dispose();
        Directory.Delete(root, true);
    }

    public sealed class Sample
    {
        /// <summary>
        /// Not zero, so a kept default can be told from a cleared field.
        /// </summary>
        public int count = 7;
        public List<string> names = new();
    }

    [Theory]
    [InlineData(null)]                  // missing file
    [InlineData("{ broken")]            // not JSON
    [InlineData("{\"count\":\"many\"}")] // wrong form
    public void BadRecordFile_IsLoggedByName_AndTheRecordKeepsItsDefaults(string? content)
    {
        // Null stands for no file at all; the record is still registered.
        if (content is not null) File.WriteAllText(Path.Combine(root, "records", "sample.json"), content);
        host.Engine.Assets.RegisterRecord<Sample>("Sample.asset", "records/sample.json");
        var s = host.Engine.Assets.Load<Sample>("Sample.asset");
        Assert.Equal(7, s.count);
        Assert.Contains(Log.History(), l => l.Contains("\"Sample.asset\"") && l.Contains("records/sample.json") && l.Contains("using an empty one"));
    }

    [Fact]
    public void GoodRecordFile_IsReadOnceAndShared()
    {
        File.WriteAllText(Path.Combine(root, "records", "sample.json"), "{\"count\":3,\"names\":[\"a\"]}");
        host.Engine.Assets.RegisterRecord<Sample>("Sample.asset", "records/sample.json");
        var a = host.Engine.Assets.Load<Sample>("Sample.asset");
        Assert.Equal(3, a.count);
        // Callers share one instance, so a change made through one reference shows in all.
        Assert.Same(a, host.Engine.Assets.Load<Sample>("Sample.asset"));
    }

    /// <summary>
    /// Refused on registration, before any read. The second name starts inside the folder and
    /// climbs out; the third is absolute, and Path.Combine would drop the root in front of it.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("records/../../outside.json")]
    [InlineData("/etc/passwd")]
    public void ContentNames_ThatLeaveTheContentFolder_AreRefused(string name) =>
        Assert.Throws<ArgumentException>(() => host.Engine.Assets.RegisterRecord<Sample>("X", name));

    [Fact]
    public void UnknownAddress_FailsNamingIt()
    {
        var e = Assert.Throws<AssetNotFoundException>(() => host.Engine.Assets.Load<Sample>("Nowhere/Thing.asset"));
        Assert.Contains("Nowhere/Thing.asset", e.Message);
    }
}
