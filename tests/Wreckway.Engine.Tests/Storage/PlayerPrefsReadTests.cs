/*
 * Checks that PlayerPrefs follows the folder set through PersistentData.Override and that repeated
 * reads allocate no managed memory. A single test stores a different value in each of two folders,
 * switches between them, and counts this thread's allocations over a loop of reads.
 */
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Storage;

/// <summary>Preferences are read every frame (the cockpit's setting): the read is free, and still follows the data folder.</summary>
public sealed class PlayerPrefsReadTests : IDisposable
{
    readonly string a = Path.Combine(Path.GetTempPath(), "wreckway-prefs-a-" + Guid.NewGuid().ToString("N"));
    readonly string b = Path.Combine(Path.GetTempPath(), "wreckway-prefs-b-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        PersistentData.Override(null);
        PlayerPrefs.Reload();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so the catch covers it too.
        foreach (var d in new[] { a, b })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ReadingAllocatesNothingAndAMovedDataFolderIsReadAfresh()
    {
        PersistentData.Override(a);
        PlayerPrefs.Reload();
        PlayerPrefs.SetInt("cockpit", 2);
        PersistentData.Override(b);
        Assert.False(PlayerPrefs.HasKey("cockpit")); // the other folder has no preferences yet
        PlayerPrefs.SetInt("cockpit", 1);

        PersistentData.Override(a);
        // This read comes before the count starts, so loading the values after the switch of
        // folder is not measured.
        Assert.Equal(2, PlayerPrefs.GetInt("cockpit"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 1000; i++) sum += PlayerPrefs.HasKey("cockpit") ? PlayerPrefs.GetInt("cockpit") : 0;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 1000 reads of 2 give 2000, which shows that no pass of the loop missed the key.
        Assert.Equal(2000, sum);

        PersistentData.Override(b);
        Assert.Equal(1, PlayerPrefs.GetInt("cockpit"));
    }
}
