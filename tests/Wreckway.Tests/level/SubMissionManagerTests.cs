/*
 * Checks how a run is graded and paid. GetGrade returns four numbers: the seconds used, two
 * entries of points for wrecked areas and the points for the grade mode; the last three add up to
 * TotalP, from which the coins follow. SubMissionManager is a singleton, so Score first resets it
 * and then sets the mode and the thresholds, which Reset leaves as they were.
 */
using UEngine;
using Xunit;

namespace GameTests.Level;

public sealed class SubMissionManagerTests : GameFixture
{
    static SubMissionManager Score(GradeMode mode, params int[] steps)
    {
        var s = SubMissionManager.Instance;
        s.Reset();
        s.GradeMode = mode;
        s.stepArray = steps;
        return s;
    }

    [Theory]
    // seconds used against 40 / 30 / 20 (falling): "less than or equal" earns the threshold's points
    [InlineData(15, 85)]
    [InlineData(20, 85)]
    [InlineData(21, 60)]
    [InlineData(30, 60)]
    [InlineData(40, 40)]
    [InlineData(41, 0)]
    public void TimeMode_SecondsUsedAgainstTheThresholds(int used, int points)
    {
        // The tightest threshold met decides: 21 seconds miss 20 but meet 30 and earn 60, while 41
        // miss even the loosest and earn 0.
        var s = Score(GradeMode.TimeMode, 40, 30, 20);
        s.LevelTime = used;
        Assert.Equal(new[] { used, 0, 0, points }, s.GetGrade());
        Assert.Equal(points, s.TotalP);
    }

    [Theory]
    // counts against 3 / 6 / 9 (rising)
    [InlineData(2, 0)]
    [InlineData(3, 40)]
    [InlineData(5, 40)]
    [InlineData(6, 60)]
    [InlineData(9, 85)]
    [InlineData(20, 85)]
    public void CountMode_CountAgainstTheThresholds(int count, int points)
    {
        // Here the highest threshold reached decides: 5 reaches 3 but not 6 and earns 40.
        var s = Score(GradeMode.CountMode, 3, 6, 9);
        s.GradeCount = count;
        Assert.Equal(points, s.GetGrade()[3]);
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 2 }, 40)]
    [InlineData(new[] { 2, 4 }, 60)]
    [InlineData(new[] { 2, 4, 5 }, 85)]
    [InlineData(new[] { 2, 4, 5, 1, 7 }, 85)]
    public void CrashMode_CountsTheDistinctAreasReported_NotTheThresholds(int[] reported, int points)
    {
        // Thresholds of 100 are out of reach for these few reports, so the points can only come
        // from the number of areas: one gives 40, two give 60, three or more give 85.
        var s = Score(GradeMode.CrashMode, 100, 100, 100);
        foreach (var a in reported)
        {
            EventManager.Instance.TriggerEvent(EventNames.UpdateCrashUI, a);
            EventManager.Instance.TriggerEvent(EventNames.UpdateCrashUI, a); // reported twice, counted once
        }
        Assert.Equal(reported.Length, s.CrashCount);
        Assert.Equal(points, s.GetGrade()[3]);
    }

    [Fact]
    public void WreckedAreas_TenPointsEach_SidesFive_TotalAndCoins()
    {
        var s = Score(GradeMode.CrashMode, 0, 0, 0);
        // the crash system's list: front, left, right
        s.vehicleBreakeArray.AddRange(new[] { 2, 4, 5 });
        foreach (var a in s.vehicleBreakeArray) s.UpdateCrashCount(a);
        // Area 2 earns 10, the sides 4 and 5 earn 5 each, and three distinct areas earn 85, which
        // makes 105. The coins count at most 100 points, so they stop at 100 × 45 = 4500.
        Assert.Equal(new[] { 0, 10, 10, 85 }, s.GetGrade());
        Assert.Equal(105, s.TotalP);
        Assert.Equal(4500, s.TotalCoin);
        Assert.Equal(13500, s.ThribleCoin);
        Assert.Equal(1, TaskManager.Instance.FullGradeLevelCount);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(49, 2205)]
    [InlineData(99, 4455)]
    [InlineData(100, 4500)]
    [InlineData(165, 4500)]
    public void Coins_FortyFivePerPoint_StopAt4500(int points, int coins)
    {
        var s = SubMissionManager.Instance;
        s.TotalP = points;
        Assert.Equal(coins, s.TotalCoin);
        Assert.Equal(coins * 3, s.ThribleCoin);
    }

    [Fact]
    public void FullGrade_CountedOnEveryGradingThatReaches100_NotBelow()
    {
        var s = Score(GradeMode.TimeMode, 40, 30, 20);
        s.LevelTime = 10;
        s.vehicleBreakeArray.AddRange(new[] { 1, 3 }); // 20 + 85
        s.GetGrade();
        s.GetGrade();
        // The total is worked out afresh from the list at each grading; were it carried over, this
        // third grading would count as well.
        s.vehicleBreakeArray.Clear(); // 85
        s.GetGrade();
        Assert.Equal(2, TaskManager.Instance.FullGradeLevelCount);
    }

    [Fact]
    public void Reset_ClearsTheRun_KeepsModeAndThresholds()
    {
        var steps = new[] { 1, 2, 3 };
        var s = Score(GradeMode.CountMode, steps);
        s.LevelTime = 5;
        s.RemaiseTime = 6;
        s.GradeCount = 7;
        s.TotalP = 8;
        s.vehicleBreakeArray.Add(1);
        // The list of wrecked areas and the crash count are separate state, so both are filled to
        // show that Reset clears each.
        s.UpdateCrashCount(1);
        s.Reset();
        Assert.Equal((0, 0, 0, 0, 0, 0), (s.LevelTime, s.RemaiseTime, s.GradeCount, s.TotalP, s.vehicleBreakeArray.Count, s.CrashCount));
        Assert.Equal(GradeMode.CountMode, s.GradeMode);
        Assert.Same(steps, s.stepArray);
    }
}
