/// <summary>The scoring mode of a level.</summary>
public enum GradeMode
{
    /// <summary>Reach the target fast: the seconds used decide.</summary>
    TimeMode = 0,
    /// <summary>Knock over enough counted objects.</summary>
    CountMode = 1,
    /// <summary>Wreck the vehicle in enough places.</summary>
    CrashMode = 2,
}
