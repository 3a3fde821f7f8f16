using UEngine;

/// <summary>
/// The scoring service of a level run: what the run achieved (seconds used and left, the count of
/// knocked-over targets, the distinct wrecked areas of the vehicle), turned into points with the
/// level's thresholds and into coins for the results panel.
/// </summary>
public sealed class SubMissionManager : Singleton<SubMissionManager>
{
    public const int CoinsPerPoint = 45;
    public const int MaxCoins = 4500;
    public const int AreaPoints = 10;
    public const int SidePoints = 5;
    /// <summary>The crash areas of the two sides (CrashPoint L and R), worth the side points.</summary>
    public const int LeftArea = 4, RightArea = 5;

    /// <summary>Seconds of the level clock used.</summary>
    public int LevelTime;
    /// <summary>Seconds left on the level clock when the level ended (the fixed name).</summary>
    public int RemaiseTime;
    /// <summary>Counted objects knocked over in this run.</summary>
    public int GradeCount;
    readonly List<int> crashList = new();
    /// <summary>Distinct wrecked crash areas, appended by the crash system (the fixed name).</summary>
    public List<int> vehicleBreakeArray = new();
    public GradeMode GradeMode;
    /// <summary>The level's three thresholds; the level record's own array at each level start.</summary>
    public int[] stepArray = new int[3];

    public int TotalP { get; set; }

    SubMissionManager() => EventManager.Instance.AddEvent<int>(EventNames.UpdateCrashUI, UpdateCrashCount);

    public int CrashCount => crashList.Count;

    /// <summary>The crash areas hit in this run, in the order they were first hit.</summary>
    public IReadOnlyList<int> CrashAreas => crashList;

    public int TotalCoin => Math.Clamp(TotalP * CoinsPerPoint, 0, MaxCoins);

    /// <summary>Three times the coins (the fixed name).</summary>
    public int ThribleCoin => TotalCoin * 3;

    public void UpdateCrashCount(int count)
    {
        if (!crashList.Contains(count)) crashList.Add(count);
    }

    /// <summary>Seconds used, damage points, side points and mode points; sets <see cref="TotalP"/>.</summary>
    public int[] GetGrade()
    {
        var grade = ComputeGrade(out int total);
        TotalP = total;
        if (TotalP >= 100) TaskManager.Instance.FullGradeLevelCount++;
        return grade;
    }

    /// <summary>The grade of the run so far and its total points, changing nothing (a replay checks its end with it).</summary>
    public int[] ComputeGrade(out int total)
    {
        int side = 0, damage = 0;
        foreach (var area in vehicleBreakeArray)
        {
            if (area == LeftArea || area == RightArea) side++;
            else damage++;
        }
        int mode = ModePoints();
        total = damage * AreaPoints + side * SidePoints + mode;
        return new[] { LevelTime, damage * AreaPoints, side * SidePoints, mode };
    }

    int ModePoints()
    {
        int s0 = stepArray[0], s1 = stepArray[1], s2 = stepArray[2];
        switch (GradeMode)
        {
            case GradeMode.TimeMode:
                if (LevelTime <= s2) return 85;
                if (LevelTime <= s1) return 60;
                if (LevelTime <= s0) return 40;
                return 0;
            case GradeMode.CountMode:
                if (GradeCount >= s2) return 85;
                if (GradeCount >= s1) return 60;
                if (GradeCount < s0) return 0;
                return 40;
            case GradeMode.CrashMode:
                return CrashCount switch
                {
                    0 => 0,
                    1 => 40,
                    2 => 60,
                    _ => 85,
                };
            default:
                return 0;
        }
    }

    /// <summary>Clears the run's figures; the mode and thresholds stay.</summary>
    public void Reset()
    {
        LevelTime = 0;
        RemaiseTime = 0;
        GradeCount = 0;
        TotalP = 0;
        vehicleBreakeArray.Clear();
        crashList.Clear();
    }

    public void LevelSubMition() { }
}
