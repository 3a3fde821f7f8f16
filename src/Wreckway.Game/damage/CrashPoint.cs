/// <summary>The nine crash areas of a vehicle: roof, front-left, front, front-right, left, right, back-left, back, back-right.</summary>
public enum CrashPoint
{
    U = 0,
    FL = 1,
    F = 2,
    FR = 3,
    L = 4,
    R = 5,
    BL = 6,
    B = 7,
    BR = 8,
}
