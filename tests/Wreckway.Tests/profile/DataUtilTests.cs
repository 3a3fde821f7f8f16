/*
 * Tests how the player's profile is loaded, brought up to date and saved as one JSON document.
 * DataUtil.Instance loads it on first use, so a test that needs a stored document writes DataFile
 * before touching the instance. Loading lays the stored values over a default profile, and a
 * document that cannot be read at all is set aside for a new one. SaveData also makes the daily
 * check, which can raise DailyUpdate. The tests then compare the data in memory, the file and the
 * log.
 */
using System.Text;
using System.Text.Json;
using UEngine;
using Xunit;

namespace GameTests.Profile;

public sealed class DataUtilTests : GameFixture
{
    /// <summary>
    /// The names are compared as a sequence, for a new profile and for a migrated one, so a member
    /// that is added, removed or moved in the profile has to change here too.
    /// </summary>
    static readonly string[] MemberOrder =
    {
        "Coins", "Diamond", "Fragments", "PrevOnlineTime", "LatestOnlineTime", "LatestOnlineDayTime",
        "newGuestGift", "userGuide", "vehicles", "currentVehicle", "levelUnlock", "dailyTaskComplete",
        "archiveTaskComplete", "userGiftStep",
    };

    string ReadFile() => File.ReadAllText(DataFile, Encoding.UTF8);

    [Fact]
    public void FirstStart_WritesTheFourteenMemberCompactDocument()
    {
        // The first access creates the profile and writes the file, so the value itself is not
        // needed.
        _ = DataUtil.Instance;
        var bytes = File.ReadAllBytes(DataFile);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "no byte-order mark");
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("\n", text);
        // A space before a quote would mean spacing between members. The dates contain a space
        // too, but a digit follows it, so they do not match.
        Assert.DoesNotContain(" \"", text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(MemberOrder, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(9990, root.GetProperty("Coins").GetInt32());
        Assert.Equal(0, root.GetProperty("userGuide").GetInt32()); // a new player gets the driving guide
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, root.GetProperty("vehicles").EnumerateArray().Select(e => e.GetBoolean()));
        Assert.True(root.GetProperty("levelUnlock")[0].GetBoolean());
        Assert.All(root.GetProperty("levelUnlock").EnumerateArray().Skip(1), e => Assert.False(e.GetBoolean()));
        Assert.Equal(new[] { 0, 0, 0 }, root.GetProperty("dailyTaskComplete").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(6, root.GetProperty("archiveTaskComplete").GetArrayLength());
        // month/day/year and 24-hour time to the second
        Assert.Matches(@"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}$", root.GetProperty("PrevOnlineTime").GetString());
    }

    [Fact]
    public void OlderDocument_IsMigrated_WithTheExactLogLines()
    {
        // This document also has 14 members, because oldBonus stands where userGiftStep is
        // missing. The two counts in the log are therefore equal, and the difference shows only
        // when the names are compared.
        var old = "{\"Coins\":120,\"Diamond\":3,\"Fragments\":0,\"PrevOnlineTime\":\"03/01/2026 10:00:00\",\"LatestOnlineTime\":\"03/02/2026 10:00:00\",\"LatestOnlineDayTime\":\"03/02/2026 10:00:00\",\"newGuestGift\":1,\"userGuide\":0,\"vehicles\":[true,true,false,false,false,false,false,false],\"currentVehicle\":1,\"levelUnlock\":[true,true,true,false,false,false,false,false],\"dailyTaskComplete\":[1,0,0],\"archiveTaskComplete\":[0,0,0,0,0,0],\"oldBonus\":5}";
        File.WriteAllText(DataFile, old);
        var data = DataUtil.Instance.data;
        Assert.Equal(120, data.Coins);
        Assert.Equal(1, data.currentVehicle);
        Assert.Equal(0, data.userGiftStep);
        Assert.Equal(new DateTime(2026, 3, 2, 10, 0, 0), data.LatestOnlineTime);

        var logged = Logged;
        // The first line gives the stored and the new member count; the added member and then the
        // removed one must follow directly after it.
        int at = logged.IndexOf("上次存档字段数:14,最新存档字段数14");
        Assert.True(at >= 0, string.Join("\n", logged));
        Assert.Equal("新增字段:userGiftStep", logged[at + 1]);
        Assert.Equal("删除字段:oldBonus", logged[at + 2]);

        using var doc = JsonDocument.Parse(ReadFile());
        Assert.Equal(MemberOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(120, doc.RootElement.GetProperty("Coins").GetInt32());
    }

    [Fact]
    public void StoredListsShorterThanCatalogues_AreExtendedLocked()
    {
        // The stored values keep their places at the front and the missing ones are filled with
        // false or 0, so [2] becomes [2,0,0].
        File.WriteAllText(DataFile, "{\"Coins\":5,\"vehicles\":[true,true],\"levelUnlock\":[true],\"dailyTaskComplete\":[2],\"archiveTaskComplete\":[]}");
        var data = DataUtil.Instance.data;
        Assert.Equal(new[] { true, true, false, false, false, false, false, false }, data.vehicles);
        // The expected length is read from the level catalogue, so the check still holds when
        // levels are added.
        Assert.Equal(Engine.Assets.Load<LevelProfile>(LevelProfile.Address).levelProfileInfos.Count, data.levelUnlock.Count);
        Assert.Equal(new[] { 2, 0, 0 }, data.dailyTaskComplete);
        Assert.Equal(6, data.archiveTaskComplete.Length);
    }

    /// <summary>
    /// The first text is not JSON at all; the other two are valid JSON, but their top value is an
    /// array or null and not an object with members.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    public void BrokenDocument_IsKeptAside_AndANewProfileStarts(string content)
    {
        File.WriteAllText(DataFile, content);
        var data = DataUtil.Instance.data;
        Assert.Equal(9990, data.Coins);
        var kept = Directory.GetFiles(DataDir, "data.json.broken-*");
        Assert.Single(kept);
        // The file set aside holds the stored text unchanged, while data.json already contains the
        // new profile.
        Assert.Equal(content, File.ReadAllText(kept[0]));
        Assert.Contains(Logged, l => l.Contains("data.json could not be read") && l.Contains(Path.GetFileName(kept[0])));
        using var doc = JsonDocument.Parse(ReadFile());
        Assert.Equal(14, doc.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// Each text is valid JSON with one member of the wrong kind: a word for a number, an object
    /// for a list, a string that is no date. Diamond stands after it, so reading 4 shows that the
    /// bad member does not stop the rest.
    /// </summary>
    [Theory]
    [InlineData("{\"Coins\":\"lots\",\"Diamond\":4}", "Coins")]
    [InlineData("{\"vehicles\":{\"a\":1},\"Diamond\":4}", "vehicles")]
    [InlineData("{\"PrevOnlineTime\":\"yesterday\",\"Diamond\":4}", "PrevOnlineTime")]
    public void MemberOfTheWrongForm_IsDefaulted_TheOthersKept_AndTheStoredFileCopied(string content, string bad)
    {
        File.WriteAllText(DataFile, content);
        var data = DataUtil.Instance.data;
        Assert.Equal(4, data.Diamond);
        Assert.Empty(Directory.GetFiles(DataDir, "data.json.broken-*"));
        // A document that is partly readable stays in use and is not renamed as broken. The copy
        // keeps the refused value, which the updated profile no longer holds.
        Assert.Equal(content, File.ReadAllText(DataFile + ".prev"));
        Assert.Contains(Logged, l => l.StartsWith("data.json: \"" + bad + "\" holds"));
    }

    [Fact]
    public void Save_AfterBalancesShrink_LeavesExactlyTheNewDocument_AndNoTemporaryFile()
    {
        var util = DataUtil.Instance;
        util.data.Coins = 12345;
        util.SaveData();
        // The second document is shorter than the first, so writing over the old file without
        // cutting it off would leave the old ending behind the new text.
        util.data.Coins = 5;
        util.SaveData();
        var text = ReadFile();
        Assert.Equal(JsonRecordText(util.data), text);
        Assert.StartsWith("{\"Coins\":5,", text);
        // The pattern also matches names with something before or after data.json, so a single
        // match means that no temporary, previous or broken file lies beside it.
        Assert.Single(Directory.GetFiles(DataDir, "*data.json*"));
    }

    static string JsonRecordText(DataUtil.GameData d) => Wreckway.Engine.JsonRecord.ToJson(d);

    /// <summary>
    /// The whole date has to count: 31 December 2026 is day 365 and 1 January 2027 is day 1, so a
    /// check for a larger day number would miss the change of year.
    /// </summary>
    [Theory]
    [InlineData("02/09/2026 08:00:00", "02/10/2026 09:00:00", true)]  // day 40 -> day 41
    [InlineData("12/31/2026 23:00:00", "01/01/2027 00:10:00", true)]  // across a new year
    [InlineData("02/10/2026 08:00:00", "02/10/2026 21:00:00", false)] // same day
    public void DailyCheck_OnSave_RaisesOncePerNewDate(string dayTime, string latest, bool raises)
    {
        var util = DataUtil.Instance;
        int raised = 0;
        EventManager.Instance.AddEvent("DailyUpdate", () => raised++);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        util.data.LatestOnlineDayTime = DateTime.Parse(dayTime, inv);
        util.data.LatestOnlineTime = DateTime.Parse(latest, inv);
        util.SaveData();
        Assert.Equal(raises ? 1 : 0, raised);
        using (var doc = JsonDocument.Parse(ReadFile()))
        {
            var r = doc.RootElement;
            if (raises) Assert.Equal(r.GetProperty("LatestOnlineTime").GetString(), r.GetProperty("LatestOnlineDayTime").GetString());
        }
        // The first raise brought the stored day up to the latest time, so a second save finds no
        // new date and must stay silent.
        util.SaveData();
        Assert.Equal(raises ? 1 : 0, raised);
    }

    [Fact]
    public void DailyResetMadeDuringSave_IsInTheWrittenTaskState()
    {
        var util = DataUtil.Instance;
        util.data.dailyTaskComplete = new[] { 2, 2, 1 };
        // The handler replaces the array while SaveData is running. Zeros in the file show that
        // the event is raised before the profile is turned into text; the other way round, [2,2,1]
        // would be written.
        EventManager.Instance.AddEvent("DailyUpdate", () => util.data.dailyTaskComplete = new int[3]);
        util.data.LatestOnlineTime = util.data.LatestOnlineDayTime.AddDays(1);
        util.SaveData();
        Assert.Contains("\"dailyTaskComplete\":[0,0,0]", ReadFile());
    }

    [Fact]
    public void Loading_RaisesTheBalanceEventsWithStoredValues()
    {
        File.WriteAllText(DataFile, "{\"Coins\":77,\"Diamond\":4,\"Fragments\":9}");
        var seen = new List<string>();
        // The handlers must be on the bus before the instance is first touched, because the load
        // raises these events and a handler added later would miss them.
        EventManager.Instance.AddEvent<int>("SetCoin", v => seen.Add("coin:" + v));
        EventManager.Instance.AddEvent<int>("SetDiamond", v => seen.Add("diamond:" + v));
        EventManager.Instance.AddEvent<int>("SetFragments", v => seen.Add("fragments:" + v));
        _ = DataUtil.Instance;
        Assert.Equal(new[] { "coin:77", "diamond:4", "fragments:9" }, seen);
    }

    [Fact]
    public void UpdateJson_KeepsTemplateOrderWithOldValues()
    {
        // The first text is the template and gives the members and their order; the second gives
        // the values. So a and c become 10 and 30, b keeps its 2, and x is dropped.
        var merged = DataUtil.Instance.UpdateJson("{\"a\":1,\"b\":2,\"c\":3}", "{\"c\":30,\"x\":9,\"a\":10}");
        Assert.Equal("{\"a\":10,\"b\":2,\"c\":30}", merged);
    }

    [Fact]
    public void LoadData_ReadsTheFileUnmerged_OrNothingWhenMissing()
    {
        // Creating the instance writes the file, so it has to exist before the delete; in the
        // other order the file would be back and nothing would be missing.
        var util = DataUtil.Instance;
        File.Delete(DataFile);
        Assert.Null(util.LoadData());
        File.WriteAllText(DataFile, "{\"Coins\":3,\"vehicles\":[true]}");
        var raw = util.LoadData()!;
        Assert.Equal(3, raw.Coins);
        // One stored vehicle stays one: unlike the load at the start, LoadData does not extend the
        // list to the size of the catalogue.
        Assert.Single(raw.vehicles);
    }
}
