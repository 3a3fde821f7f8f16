/*
 * Plants a sound, damaged or unreachable data.json in the test's data folder, lets the first use
 * of DataUtil.Instance load it, then checks the profile in memory, the files left on disk, the log
 * lines and the notices waiting for the player. Order matters: what a load should meet (the file,
 * a swapped temp-file opener, a manual calendar) has to be in place before DataUtil.Instance is
 * first touched. Disk failures are faked through the static SafeFile.CreateTemp, which Dispose
 * puts back. A small holder class at the end keeps a reference to the opener.
 */
using System.Text.Json;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Profile;

/// <summary>Damaged, unreadable and unwritable profiles: the game always gets a profile, and no progress goes without a copy.</summary>
public sealed class ProfileFaultTests : GameFixture
{
    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "profile", "fixtures", name);

    /// <summary>
    /// The opener is static and outlives the test object, so a throwing or full-disk one left in
    /// place would fail saves in whatever test runs next.
    /// </summary>
    public override void Dispose()
    {
        SafeFile.CreateTemp = SafeFile.DefaultCreateTemp;
        base.Dispose();
    }

    /// <summary>
    /// Where the original bytes must be after loading. Nothing: neither a previous copy nor a
    /// broken file exists. Previous: they sit beside data.json under PreviousSuffix, with no broken
    /// file. SetAside: they are in exactly one data.json.broken-* file, and the previous copy is
    /// not looked at.
    /// </summary>
    public enum Kept { Nothing, Previous, SetAside }

    [Theory]
    // fixture                           coins  driven  kept         player told (and every other member came through, unless truncated)
    [InlineData("good.json",              123456, 3, Kept.Nothing,  null)]
    [InlineData("bom.json",               123456, 3, Kept.Nothing,  null)]
    [InlineData("older-catalogue.json",   123456, 3, Kept.Previous, null)] // a level list one shorter than the catalogue grows, the original kept
    [InlineData("name-byte.json",         123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("name-byte-vehicles.json",123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("duplicate-keys.json",    123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("coins-float.json",       123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("coins-string.json",      123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("not-utf8.json",          123456, 3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("negative-coins.json",    0,      3, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("vehicle-outside.json",   123456, 0, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("vehicle-not-owned.json", 123456, 0, Kept.Previous, ProfileNotices.MendedTitle)]
    [InlineData("future-dates.json",      123456, 3, Kept.Previous, null)]
    [InlineData("quote-byte.json",        123456, 3, Kept.SetAside, ProfileNotices.BrokenTitle)]
    [InlineData("truncated.json",         123456, 0, Kept.SetAside, ProfileNotices.BrokenTitle)]
    [InlineData("null.json",              9990,   0, Kept.SetAside, ProfileNotices.BrokenTitle)]
    [InlineData("zero-bytes.json",        9990,   0, Kept.SetAside, ProfileNotices.BrokenTitle)]
    public void DamagedProfile_LoadsWhatReads_KeepsTheOriginal_AndTellsThePlayer(string fixture, int coins, int driven, Kept kept, string? told)
    {
        var original = File.ReadAllBytes(Fixture(fixture));
        // Written before the first use of DataUtil.Instance below, which is what loads it; the
        // bytes are kept to compare with the copy afterwards.
        File.WriteAllBytes(DataFile, original);

        var data = DataUtil.Instance.data;

        Assert.Equal(coins, data.Coins);
        Assert.Equal(driven, data.currentVehicle);
        // Indexing also proves currentVehicle is within the list; vehicle-outside.json, for one,
        // must come back as 0.
        Assert.True(data.vehicles[data.currentVehicle], "the driven vehicle is owned");
        // Rows expecting 9990 coins got a new profile and have no old progress to compare.
        // truncated.json keeps its coins but not what followed, and negative-coins.json, expecting
        // 0, skips this block too.
        if (coins == 123456 && fixture != "truncated.json")
        {
            // the rest of the progress came through as well
            Assert.Equal(new[] { true, true, false, true, false, false, false, false }, data.vehicles);
            Assert.Equal(3, data.levelUnlock.Count(x => x));
            Assert.Equal(2, data.userGiftStep);
        }
        // Matters for future-dates.json: a date in 2199 left as it was would fail, while the hour
        // leaves slack for the clock.
        Assert.True(data.LatestOnlineTime <= DateTime.Now.AddHours(1));

        var broken = Directory.GetFiles(DataDir, "data.json.broken-*");
        var prev = DataFile + DataUtil.PreviousSuffix;
        switch (kept)
        {
            case Kept.Nothing:
                Assert.Empty(broken);
                Assert.False(File.Exists(prev));
                break;
            case Kept.Previous:
                Assert.Empty(broken);
                Assert.Equal(original, File.ReadAllBytes(prev));
                break;
            case Kept.SetAside:
                // Assert.Single returns the one match, so this checks both that there is a single
                // broken file and that its bytes are untouched.
                Assert.Equal(original, File.ReadAllBytes(Assert.Single(broken)));
                break;
        }
        // what is saved now reads back cleanly with all fourteen members
        using (var doc = JsonDocument.Parse(File.ReadAllText(DataFile)))
        {
            Assert.Equal(14, doc.RootElement.EnumerateObject().Count());
            Assert.Equal(coins, doc.RootElement.GetProperty("Coins").GetInt32());
        }
        // The bar ends the title within a notice, so matching up to it rejects a longer title that
        // merely begins the same way.
        var notices = ProfileNotices.Instance.Pending;
        if (told is null) Assert.Empty(notices);
        else Assert.StartsWith(told + "|", Assert.Single(notices));
    }

    [Fact]
    public void DamagedName_IsLoggedWithTheMemberItWasReadAs()
    {
        File.WriteAllBytes(DataFile, File.ReadAllBytes(Fixture("name-byte.json")));
        _ = DataUtil.Instance;
        Assert.Contains(Logged, l => l.Contains("is read as \"Coins\" (its name was damaged)"));
        // That exact line would mean Coins had been taken for missing and added afresh, losing the
        // value stored under the damaged name.
        Assert.DoesNotContain(Logged, l => l == "新增字段:Coins");
    }

    public static TheoryData<string> UnreadableEntries => new() { "folder", "dangling link" };

    [Theory]
    [MemberData(nameof(UnreadableEntries))]
    public void DataFileThatCannotBeRead_IsSetAside_AndANewProfileIsSaved(string kind)
    {
        // A folder exists but cannot be opened as a file; the link's target, gone.json, is never
        // created, so opening it finds nothing.
        if (kind == "folder") Directory.CreateDirectory(DataFile);
        else File.CreateSymbolicLink(DataFile, Path.Combine(DataDir, "gone.json"));

        var util = DataUtil.Instance;

        Assert.Equal(9990, util.data.Coins);
        Assert.True(util.Saving);
        // Lists folders as well as files, because in the "folder" case the thing set aside is
        // itself a directory.
        var aside = Directory.GetFileSystemEntries(DataDir, "data.json.broken-*");
        Assert.Single(aside);
        Assert.True(File.Exists(DataFile), "a fresh profile took its place");
        Assert.Contains(Logged, l => l.StartsWith("data.json could not be read") && l.Contains(Path.GetFileName(aside[0])));
        Assert.StartsWith(ProfileNotices.BrokenTitle + "|", Assert.Single(ProfileNotices.Instance.Pending));
    }

    [Fact]
    public void ReadOnlyFolder_LoadsTheProfile_RunsWithoutSaving_AndLeavesTheFileAlone()
    {
        var original = File.ReadAllBytes(Fixture("coins-float.json"));
        File.WriteAllBytes(DataFile, original);
        // Refuses each temp file, as a read-only folder would, without touching real permissions.
        // It is set before Recheck and before the load so that both meet the refusal.
        SafeFile.CreateTemp = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        PersistentData.Recheck();

        var util = DataUtil.Instance;
        util.data.Coins = 5;
        util.SaveData();

        Assert.False(util.Saving);
        Assert.Equal(5, util.data.Coins);
        Assert.Equal(original, File.ReadAllBytes(DataFile));
        // The same fixture leaves a previous copy when the folder is writable, so its absence
        // shows the repair stayed in memory.
        Assert.False(File.Exists(DataFile + DataUtil.PreviousSuffix));
        Assert.Contains(Logged, l => l.Contains("cannot be written") && l.Contains("runs without saving"));
        Assert.Contains(ProfileNotices.Instance.Pending, n => n.StartsWith(ProfileNotices.CannotSaveTitle + "|"));
    }

    [Fact]
    public void DataFolderThatIsAFile_StillGivesAProfile()
    {
        var file = Path.Combine(DataDir, "not-a-folder");
        File.WriteAllText(file, "x");
        // From here the data folder's path names an ordinary file, so nothing can be created
        // beneath it; the "x" must survive.
        PersistentData.Override(file);

        var util = DataUtil.Instance;

        Assert.False(util.Saving);
        Assert.Equal(9990, util.data.Coins);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void FullDisk_SavesFailQuietly_AreCountedOnce_AndResumeWhenThereIsRoom()
    {
        var util = DataUtil.Instance;
        util.data.Coins = 100;
        util.SaveData();
        var saved = File.ReadAllBytes(DataFile);
        bool full = true;
        // The lambda reads the local when called, so clearing full later gives room again without
        // another swap.
        SafeFile.CreateTemp = path => full ? new FullDiskStream(File.Create(path), room: 16) : SafeFile.DefaultCreateTemp(path);

        // Coins runs from 200 to 249, so the file should still hold 100 during the failures and
        // 249 after the save that succeeds.
        for (int i = 0; i < 50; i++)
        {
            util.data.Coins = 200 + i;
            util.SaveData();
        }

        Assert.Equal(saved, File.ReadAllBytes(DataFile));
        Assert.Single(Logged, l => l.StartsWith("data.json could not be saved"));
        // A failed save must clear up its half-written temp file, or fifty failures would take
        // still more of a full disk.
        Assert.Empty(Directory.GetFiles(DataDir, ".*.tmp"));
        full = false;
        util.SaveData();
        Assert.Contains("data.json saved again after 50 failed save(s)", Logged);
        Assert.Equal(249, JsonDocument.Parse(File.ReadAllText(DataFile)).RootElement.GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void TempFilesOfDeadSaves_AreRemovedAtStart_OthersStay()
    {
        var dead = SafeFile.TempPathFor(DataFile, 999_999);
        var live = SafeFile.TempPathFor(DataFile, 1); // pid 1 always runs
        // Begins with a dot and ends in .tmp like a save's temp file, so the clean-up has to
        // recognise more than that shape.
        var unrelated = Path.Combine(DataDir, ".notes.tmp");
        foreach (var f in new[] { dead, live, unrelated }) File.WriteAllText(f, "{\"Coi");

        _ = DataUtil.Instance;

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
        Assert.Contains(Logged, l => l.StartsWith("removed 1 temporary file(s)"));
    }

    [Fact]
    public void FutureRunDates_AreBroughtBackToNow_SoTheDailyResetRunsAgainTomorrow()
    {
        File.WriteAllBytes(DataFile, File.ReadAllBytes(Fixture("future-dates.json")));
        var data = DataUtil.Instance.data;
        Assert.True(data.LatestOnlineDayTime <= DateTime.Now.AddSeconds(1));
        Assert.Contains(Logged, l => l.StartsWith("data.json: LatestOnlineTime 01/01/2199") && l.Contains("later than now"));
        int raised = 0;
        // Subscribed after the load, so only what the next two statements raise is counted.
        // Tomorrow is a later day than the corrected date; against 2199 it would be an earlier
        // one.
        UEngine.EventManager.Instance.AddEvent("DailyUpdate", () => raised++);
        data.LatestOnlineTime = DateTime.Now.AddDays(1);
        DataUtil.Instance.SaveData();
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The saved run dates are held against the game's calendar, not the machine's clock: a profile
    /// saved at 10:00 on a calendar that reads 12:00 is fine, one that reads 08:00 is ahead of it.
    /// (future-dates.json was saved on 1 January 2199 at 10:00.)
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(8, true)]
    public void SavedRunDates_AreCheckedAgainstTheGameCalendar(int calendarHour, bool ahead)
    {
        var now = new DateTime(2199, 1, 1, calendarHour, 0, 0);
        GameCalendar.UseManual(now);
        File.WriteAllBytes(DataFile, File.ReadAllBytes(Fixture("future-dates.json")));

        var data = DataUtil.Instance.data;

        Assert.Equal(ahead, Logged.Any(l => l.Contains("later than now")));
        // With the calendar at 12 the saved 10:00 stands; at 8 it is pulled back to exactly 08:00.
        Assert.Equal(ahead ? now : new DateTime(2199, 1, 1, 10, 0, 0), data.LatestOnlineTime);
    }

    [Fact]
    public void BrokenProfileAndPreferences_AreSetAsideUnderTheGameCalendarsTime()
    {
        // Single-digit parts show the zero padding in the file name: 20310506-070809.
        GameCalendar.UseManual(new DateTime(2031, 5, 6, 7, 8, 9));
        File.WriteAllBytes(DataFile, File.ReadAllBytes(Fixture("quote-byte.json")));
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), "{ not json");

        _ = DataUtil.Instance.data;
        PlayerPrefs.Reload();
        // The key does not matter: Reload and this read make the preferences go back to the
        // damaged file.
        _ = PlayerPrefs.GetInt("any");

        Assert.True(File.Exists(DataFile + ".broken-20310506-070809"), string.Join(", ", Directory.GetFiles(DataDir)));
        Assert.True(File.Exists(Path.Combine(DataDir, "prefs.json.broken-20310506-070809")), string.Join(", ", Directory.GetFiles(DataDir)));
    }
}

/// <summary>The default temp-file opener, kept so tests can put it back.</summary>
static class SafeFileDefaults
{
    /// <summary>
    /// Taken once, when this class's statics are initialised: it holds the opener in force at that
    /// moment, and later swaps do not change it.
    /// </summary>
    public static readonly Func<string, Stream> CreateTemp = SafeFile.CreateTemp;
}
