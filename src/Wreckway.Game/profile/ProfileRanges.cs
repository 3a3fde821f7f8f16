using System.Globalization;
using System.Text.Json.Nodes;
using Wreckway.Engine;

/// <summary>
/// Brings the values of a loaded profile into the range the game can use, each with a log line:
/// balances below zero, run dates later than now (a clock that was set ahead would stop the daily
/// reset for good), a driven vehicle outside the catalogue or not owned, nothing owned or open at all.
/// </summary>
public static class ProfileRanges
{
    static readonly string[] Balances = { "Coins", "Diamond", "Fragments" };

    /// <summary>Balances are mended in the document, before it is read, so each balance event is raised once with the value kept.</summary>
    public static int MendBalances(JsonObject doc)
    {
        int mended = 0;
        foreach (var key in Balances)
        {
            if (doc[key] is not JsonValue v || !v.TryGetValue(out int n) || n >= 0) continue;
            doc[key] = 0;
            mended++;
            Log.Info($"data.json: {key} was {n}; a balance cannot be below zero, so it is 0");
        }
        return mended;
    }

    /// <summary>How many values were mended: those that touch the player's progress, and run dates.</summary>
    public readonly record struct Mended(int Progress, int Dates);

    public static Mended Mend(DataUtil.GameData d, DateTime now)
    {
        int progress = 0, dates = 0;
        var latest = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Local);
        // A little slack: the clock may have been corrected by a few minutes since the last run.
        var limit = latest.AddHours(1);
        if (d.PrevOnlineTime > limit) { Note("PrevOnlineTime", d.PrevOnlineTime, latest); d.PrevOnlineTime = latest; dates++; }
        if (d.LatestOnlineTime > limit) { Note("LatestOnlineTime", d.LatestOnlineTime, latest); d.LatestOnlineTime = latest; dates++; }
        // Read through the field's property without running the daily check: set it straight.
        var dayTime = DayTimeOf(d);
        if (dayTime > limit) { Note("LatestOnlineDayTime", dayTime, latest); d.LatestOnlineDayTime = latest; dates++; }

        if (d.vehicles.Count > 0 && !d.vehicles.Contains(true))
        {
            d.vehicles[0] = true;
            progress++;
            Log.Info("data.json: no vehicle was owned; the first one is owned again");
        }
        if (d.currentVehicle < 0 || d.currentVehicle >= d.vehicles.Count || !d.vehicles[d.currentVehicle])
        {
            int owned = Math.Max(0, d.vehicles.IndexOf(true));
            Log.Info($"data.json: currentVehicle {d.currentVehicle} is " +
                     (d.currentVehicle < 0 || d.currentVehicle >= d.vehicles.Count ? $"outside the catalogue of {d.vehicles.Count}" : "not owned") +
                     $"; vehicle {owned} is driven instead");
            d.currentVehicle = owned;
            progress++;
        }
        if (d.levelUnlock.Count > 0 && !d.levelUnlock.Contains(true))
        {
            d.levelUnlock[0] = true;
            progress++;
            Log.Info("data.json: no level was open; the first one is open again");
        }
        if (d.userGiftStep < 0)
        {
            Log.Info($"data.json: userGiftStep was {d.userGiftStep}; it is 0");
            d.userGiftStep = 0;
            progress++;
        }
        return new Mended(progress, dates);
    }

    static DateTime DayTimeOf(DataUtil.GameData d) => d.LatestOnlineDayTimeStored;

    static void Note(string member, DateTime stored, DateTime now) =>
        Log.Info($"data.json: {member} {stored.ToString(CultureInfo.InvariantCulture)} is later than now; it is {now.ToString(CultureInfo.InvariantCulture)}");
}
